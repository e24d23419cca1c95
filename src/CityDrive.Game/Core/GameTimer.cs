using CityDrive.Engine;

namespace CityDrive.Game.Core;

/// <summary>The game's clock in UTC ticks and the frame-count throttles for work that need not run every frame.</summary>
public static class GameTimer
{
    /// <summary>Current UTC date and time in 100-ns ticks since 0001-01-01 00:00.</summary>
    public static long Now => Time.UtcNowTicks;

    /// <summary>Every 5th frame.</summary>
    public static bool ShortUpdateInterfal => Time.FrameCount % 5 == 0;

    /// <summary>Every 10th frame.</summary>
    public static bool MediumUpdateInterfal => Time.FrameCount % 10 == 0;

    /// <summary>Every 20th frame.</summary>
    public static bool LongUpdateInterval => Time.FrameCount % 20 == 0;
}
