// The runtime is reached through class-wide state (the current runtime), so tests of one assembly run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
