using CityDrive.Engine;
using CityDrive.Game.City;

namespace CityDrive.Game.Missions;

// Time of day: a run may force the sun and stop the day cycle, and hand both back after.
public abstract partial class Mission
{
    /// <summary>Forces the sun for the run and stops the day cycle; nothing without a day-and-night controller.</summary>
    public virtual void ApplyDayTime(DayTime time)
    {
        var environment = EnvironmentController.Instance;
        if (!environment.Exists())
        {
            return;
        }
        if (environment.sun.Exists())
        {
            originSunRotation = environment.sun.Transform.Rotation;
        }
        environment.SunAngle = SunAngleOf(time);
        environment.RefreshEnvironment(true);
        environment.Enabled = false;
    }

    public virtual void ResetDayTime(bool returnTime)
    {
        var environment = EnvironmentController.Instance;
        if (!environment.Exists())
        {
            return;
        }
        if (returnTime && environment.sun.Exists())
        {
            environment.sun.Transform.Rotation = originSunRotation;
        }
        environment.Enabled = true;
    }

    public static float SunAngleOf(DayTime time) => time switch
    {
        DayTime.NIGHT => -90f,
        DayTime.MORNING => 170f,
        DayTime.EVENING => 6f,
        _ => 90f,
    };
}
