// Test classes run side by side: each run keeps the game's state on its own runtime, current in the test's own flow.
