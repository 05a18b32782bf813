// The engine keeps static state (the settings store, the folders, the log), so tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
