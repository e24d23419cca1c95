namespace CityDrive.Engine;

/// <summary>Waits until the end of the current frame, after the interface pass.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}
