// Game code publishes single instances in static fields (the level controller, the screens, the
// main-thread queue), so test classes run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
