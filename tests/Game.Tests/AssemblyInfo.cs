// The game keeps its stores in static state (save data, constants, level cache), so its tests run one at a time.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
