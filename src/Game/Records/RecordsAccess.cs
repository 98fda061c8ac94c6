// The save-store benchmark restarts the store between runs, as the tests do.
[assembly: System.Runtime.CompilerServices.InternalsVisibleTo("RecordsBench")]
