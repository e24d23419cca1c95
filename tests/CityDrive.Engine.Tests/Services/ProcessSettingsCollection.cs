namespace CityDrive.Engine.Tests;

/// <summary>Tests of process-wide state, run when no other test runs.</summary>
[CollectionDefinition(nameof(ProcessSettingsCollection), DisableParallelization = true)]
public sealed class ProcessSettingsCollection
{
}
