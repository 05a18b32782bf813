// The engine and the sound device are process-wide, so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
