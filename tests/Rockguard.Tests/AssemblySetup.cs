// The engine and the game keep process-wide state (the running host, the event bus, the save
// instance), so test classes run one after another rather than in parallel.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
