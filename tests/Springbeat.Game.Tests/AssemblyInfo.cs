// Every test makes its own game context (folders, settings store, ad network, catalogue) and host,
// and log captures keep to their own flow, so test classes run in parallel.
