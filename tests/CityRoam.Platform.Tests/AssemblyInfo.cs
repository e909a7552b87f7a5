// One engine is current at a time, so tests that build engines run one after another.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
