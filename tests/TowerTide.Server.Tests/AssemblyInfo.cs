// The game client keeps static singletons (Data.inst, the server client's identity, the log): one test at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
