// Each session runs the whole game, whose code keeps process-wide state: one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
