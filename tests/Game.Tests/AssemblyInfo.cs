// The engine keeps one current loop per process (its statics read it), so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
