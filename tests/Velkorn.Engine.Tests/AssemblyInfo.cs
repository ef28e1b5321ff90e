// The engine's world, clock and stores are static: one host at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
