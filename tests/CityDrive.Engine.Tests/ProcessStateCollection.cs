namespace CityDrive.Engine.Tests;

/// <summary>
/// Tests of process-wide settings: every new test world resets them, so these run alone, after
/// the parallel tests.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessStateCollection
{
    public const string Name = "Process-wide settings";
}
