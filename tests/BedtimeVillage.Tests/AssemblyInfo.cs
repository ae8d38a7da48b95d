// One engine runtime per process: the headless runs of the program must not overlap.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
