// Every session is the built program in a process of its own, over a data folder of its own, so
// the test classes run side by side; the longest start first.
[assembly: TestCollectionOrderer("CityDrive.Host.Tests.WholeSessionsFirst", "CityDrive.Host.Tests")]

// The program is run the way Linux runs it: signals, file modes, locks.
[assembly: System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
