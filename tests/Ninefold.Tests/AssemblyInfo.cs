// The game's core keeps class-level state (event tables, the scheduler instance, the store caches):
// tests run one at a time so that each starts from a clean core.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
