// The game keeps static singletons (Data.inst, the localiser, the log): tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
