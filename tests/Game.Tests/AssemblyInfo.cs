// Every test plays on an engine of its own, so test classes run side by side.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = false)]
