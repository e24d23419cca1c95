using System.Collections;
using CityDrive.Engine;

namespace CityDrive.Game.Core;

/// <summary>
/// Delayed and repeated actions as step routines of a host component the caller passes in; each
/// routine lives and dies with its host (deactivating the host's object, destroying the host or
/// stopping its routines cancels it). None returns a handle.
/// </summary>
public static class CoroutineUtility
{
    /// <summary>Real-time period of the pause pump: one thirtieth of a second.</summary>
    public const float UNSCALED_INTERVAL = 0.0333333f;

    public delegate bool BoolDelegate();

    /// <summary>Runs the action once after <paramref name="delay"/> seconds of game time (at least one frame).</summary>
    public static void Do(Behaviour host, Action? action, float delay) => host.StartRoutine(DoRoutine(action, delay));

    /// <summary>Runs the action every <paramref name="repeatTime"/> game seconds while the condition holds.</summary>
    public static void DoRepeating(Behaviour host, float repeatTime, BoolDelegate? condition, Action? action) =>
        host.StartRoutine(RepeatRoutine(repeatTime, condition, action));

    /// <summary>A step routine (not started) that ends after <paramref name="delay"/> seconds of real time.</summary>
    public static IEnumerator WaitForRealTime(float delay)
    {
        double end = Time.RealtimeSinceStartup + (double)delay;
        while (Time.RealtimeSinceStartup < end)
        {
            yield return null;
        }
    }

    /// <summary>
    /// Keeps the per-frame work of <paramref name="target"/> and its descendants going while the
    /// game is paused; ends by itself once the time scale is back to 0.1 or more.
    /// </summary>
    public static void StartUnscaledTimeUpdate(Behaviour host, SceneObject target, float updateTime) =>
        host.StartRoutine(PumpRoutine(target, updateTime));

    private static IEnumerator DoRoutine(Action? action, float delay)
    {
        yield return new WaitForSeconds(delay);
        action?.Invoke();
    }

    private static IEnumerator RepeatRoutine(float repeatTime, BoolDelegate? condition, Action? action)
    {
        var wait = new WaitForSeconds(repeatTime);
        yield return null;
        while (condition is not null && condition())
        {
            action?.Invoke();
            yield return wait;
        }
    }

    private static IEnumerator PumpRoutine(SceneObject target, float updateTime)
    {
        yield return null;
        // One wait for the whole pause: a screen kept open for minutes makes no garbage.
        var wait = new WaitForSecondsRealtime(updateTime);
        while (Time.TimeScale < 0.1f)
        {
            if (!target.Exists())
            {
                yield break;
            }
            FramePump.Pump(target);
            yield return wait;
        }
    }
}
