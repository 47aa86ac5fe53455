// The runtime's current instance is per thread, but the game's class-wide fields are not: run serially.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
