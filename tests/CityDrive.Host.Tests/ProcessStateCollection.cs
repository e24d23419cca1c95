namespace CityDrive.Host.Tests;

/// <summary>
/// Tests that build the game in this process (a test world) rather than starting the program:
/// the game keeps process-wide state, so these run alone, after the parallel tests.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessStateCollection
{
    public const string Name = "The game in this process";
}
