// Each engine test builds its own runtime on its own thread, so engine tests may run in parallel.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass)]
