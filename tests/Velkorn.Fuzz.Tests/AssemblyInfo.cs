// Prefs, the protected store's key, the engine log and the resources are static: one test at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
