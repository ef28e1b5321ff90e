// The engine world, the preference store and the protected store are static: one test at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
