// The engine keeps one process-wide world (like a real game runtime), so tests of one
// assembly run one after another.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
