// The window tests share one display and the demo draws from the one global random source:
// run the classes of this assembly one after another.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
