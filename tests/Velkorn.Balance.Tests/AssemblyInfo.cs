// The engine world and the game's singletons are static: run tests one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
