// The runs share one virtual display and the machine's cores: one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
