// Each test builds its own host on its own thread; the engine's ambient instance is thread-static.
[assembly: CollectionBehavior(MaxParallelThreads = 8)]
