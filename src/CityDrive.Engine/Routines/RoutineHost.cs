using System.Collections;

namespace CityDrive.Engine;

/// <summary>
/// The always-present host of routines that must outlive any screen or scene: made on first
/// use as the object "RoutineHost", kept across scene loads, and made again when something
/// destroyed it. Delays through it keep going while every screen comes and goes.
/// </summary>
public sealed class RoutineHost : Behaviour
{
    public const string ObjectName = "RoutineHost";

    /// <summary>The current runtime's host, made when there is none.</summary>
    public static RoutineHost Instance
    {
        get
        {
            var services = Runtime.Current.Services;
            var host = services.Get<RoutineHost>();
            if (host.Exists() && host.SceneObject.ActiveInHierarchy && host.Enabled)
            {
                return host;
            }
            if (host.Exists())
            {
                // Someone switched it off: its routines are gone, so start afresh.
                Runtime.Current.Destroy(host.SceneObject);
            }
            var obj = new SceneObject(ObjectName);
            World.DontDestroyOnLoad(obj);
            host = obj.AddComponent<RoutineHost>();
            services.Register(host);
            return host;
        }
    }

    /// <summary>Runs a routine on the host.</summary>
    public static Routine? Run(IEnumerator routine) => Instance.StartRoutine(routine);

    /// <summary>Runs an action after a delay in scaled time (stalls while paused) or, with <paramref name="realtime"/>, in real time.</summary>
    public static Routine? Delay(float seconds, Action action, bool realtime = false)
    {
        ArgumentNullException.ThrowIfNull(action);
        return Run(DelayRoutine(seconds, action, realtime));
    }

    private static IEnumerator DelayRoutine(float seconds, Action action, bool realtime)
    {
        yield return realtime ? new WaitForSecondsRealtime(seconds) : new WaitForSeconds(seconds);
        action();
    }
}
