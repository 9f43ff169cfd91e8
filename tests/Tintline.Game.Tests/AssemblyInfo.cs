// The game's single instances live in static fields, so test classes must not run at the same time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
