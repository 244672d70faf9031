// Each test's game has its own engine, and with it its own settings, caches and single objects (see
// GameWorld), so the game's test classes run side by side. Helpers shared by tests keep no scratch
// buffers of their own: a shared one once mixed two tests' rects.
[assembly: CollectionBehavior(DisableTestParallelization = false)]
