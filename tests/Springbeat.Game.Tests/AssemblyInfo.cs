// Every test makes its own game context (folders, settings store, ad network, catalogue) and host,
// and log captures keep to their own flow, so test classes run in parallel. Four at a time finish
// as soon as all the cores would (the shipped songs' renders set the length of the run) and leave
// the window tests of the desktop assembly, which run beside them, their share of the processor.
[assembly: CollectionBehavior(MaxParallelThreads = 4)]
