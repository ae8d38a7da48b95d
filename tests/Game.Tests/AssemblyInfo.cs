// One engine runtime per process: the tests of this assembly run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
