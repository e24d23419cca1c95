namespace CityDrive.Engine;

/// <summary>Waits a number of real (unscaled) seconds; reusable across yields.</summary>
public sealed class WaitForSecondsRealtime
{
    public WaitForSecondsRealtime(float seconds)
    {
        Seconds = seconds;
    }

    public float Seconds { get; set; }
}
