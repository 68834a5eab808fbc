// The engine is one running instance at a time: tests in this assembly run one after another.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
