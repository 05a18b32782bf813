// Test classes run in parallel, except those of the display and sound device collection
// (DisplayAndSoundCollection), which share the one display and the process's sound device.
