// Every test makes its own host, whose world and context share nothing with another's (the world is
// the one of the thread that runs it), so test classes run in parallel.
