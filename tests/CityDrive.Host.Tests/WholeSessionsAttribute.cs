namespace CityDrive.Host.Tests;

/// <summary>
/// A test class that plays whole game sessions (a minute or so of the machine's time each): such
/// classes are started before the others, which fill the time they take.
/// </summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class WholeSessionsAttribute : Attribute;
