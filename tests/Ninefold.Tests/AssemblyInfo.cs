// The game's core keeps class-level state (event tables, the scheduler instance, the store caches):
// tests run one at a time so that each starts from a clean core. The test command runs several of these
// processes side by side, and lets the window tests' classes (which keep no game in this process) run
// beside each other.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
