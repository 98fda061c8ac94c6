// Each test runs the game in a process of its own, so test classes run side by side.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = false)]
