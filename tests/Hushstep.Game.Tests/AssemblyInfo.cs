// The runtime is reached through class-wide state (the current runtime, the game's single instances),
// so tests of one assembly run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
