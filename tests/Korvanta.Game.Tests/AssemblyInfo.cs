// The game keeps one game state per process, so its tests run one after another.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
