// Game code keeps process-wide state (saved-game tables, singletons, static events), so its tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
