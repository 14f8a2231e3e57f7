// Game components reach one another through static handles (the managers' instance fields), so
// game tests run one at a time, each on a fresh engine.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
