// The engine keeps one current world in a static; tests that make worlds must not run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
