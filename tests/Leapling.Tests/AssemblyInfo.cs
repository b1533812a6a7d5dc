// The game keeps two switches and the day in statics (one per thread, or set by tests), so game tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
