// Prefs, the wall clock and the engine world are static: run one test at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
