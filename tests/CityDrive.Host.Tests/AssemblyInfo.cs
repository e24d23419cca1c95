// Each session runs the whole game, whose code keeps process-wide state: one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

// The program is run the way Linux runs it: signals, file modes, locks.
[assembly: System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
