// Scene tests share class-wide singletons, so they run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
