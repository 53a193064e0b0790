// Test classes run side by side: each test makes its own runtime, which is the current one on the test's thread.
