// The fuzz spreads its levels over threads of its own and the soak measures the whole process's
// memory, so the test classes here run one after another.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
