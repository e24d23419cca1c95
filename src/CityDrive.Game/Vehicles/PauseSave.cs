using CityDrive.Engine;
using CityDrive.Game.Core;

namespace CityDrive.Game.Vehicles;

/// <summary>
/// The record is saved once when the application pauses, however many cars hear the pause: every
/// fuel tank and odometer writes its live values in the before-save notification of that save.
/// </summary>
internal static class PauseSave
{
    private static int savedFrame = -1;

    static PauseSave()
    {
        ProcessState.Register(() => savedFrame = -1);
    }

    public static void Request()
    {
        if (savedFrame == Time.FrameCount)
        {
            return;
        }
        savedFrame = Time.FrameCount;
        GameSaveManager.Save(false);
    }
}
