// Each test's game has its own engine, and with it its own settings, caches and single objects (see
// GameWorld), but run side by side the layout tests still read a stale or empty rect now and then
// (about one whole run in five), so the game's test classes take turns until that is found.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
