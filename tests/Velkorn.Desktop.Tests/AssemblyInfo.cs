// The program's own log setup points the engine's static log sink at its file: one test at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
