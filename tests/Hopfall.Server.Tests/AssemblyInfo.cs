// Test classes run side by side: each test's game has its own engine, and with it its own settings,
// caches and single objects (see GameWorld).
