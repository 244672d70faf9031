// The game's managers are process-wide singletons; tests take turns with them.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
