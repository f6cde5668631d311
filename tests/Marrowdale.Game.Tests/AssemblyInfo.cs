// The level manager registers itself in a static field, so the game's tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
