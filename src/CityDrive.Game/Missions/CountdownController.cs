/*
 * Runs the start countdown as a coroutine and reports its stages to a shared list of listeners:
 * started, each number, then completed or cancelled. A start method first lets Refuse turn away a
 * second countdown, then fills the list and launches CountdownRoutine. The list lasts for one
 * countdown, since both completion and Cancel empty it. Instance and isActive are static, so
 * missions can reach the scene's controller and test its state without holding a reference.
 */
using System.Collections;
using CityDrive.Engine;
using CityDrive.Game.Core;
using CityDrive.Game.UI;

namespace CityDrive.Game.Missions;

/// <summary>
/// The game scene's 3-2-1 start countdown, and the switch of the cinematic countdown camera onto a
/// car. One countdown runs at a time.
/// </summary>
public class CountdownController : Behaviour
{
    public const float COUNTDOWN_PERIOD = 2.0f;
    public const int COUNT = 3;

    /// <summary>
    /// One wait object serves every number; three numbers of 2 seconds put the start moment about 6
    /// seconds after the first.
    /// </summary>
    private static readonly WaitForSeconds PeriodWait = new(COUNTDOWN_PERIOD);

    public CountDownCamera? camera;
    public CountDownUI? countDownUI;

    public readonly List<ICountDownCallback> callbacks = new();

    static CountdownController()
    {
        ProcessState.Register(() =>
        {
            Instance = null;
            isActive = false;
        });
    }

    public static CountdownController? Instance { get; private set; }

    /// <summary>A countdown runs.</summary>
    public static bool isActive { get; private set; }

    public float cameraCycleTime => camera.Exists() ? camera.cycleTime : 0f;

    protected override void Awake()
    {
        Instance = this;
        if (camera.Exists())
        {
            camera.SceneObject.SetActive(false);
        }
    }

    protected override void OnDestroy()
    {
        // Only the current instance clears the static state, so an older controller destroyed
        // after a newer one's Awake leaves the newer one registered.
        if (Instance == this)
        {
            Instance = null;
            isActive = false;
        }
    }

    /// <summary>Starts the countdown with the display and the given listener; false, telling the listener, while one runs.</summary>
    public bool StartCountDown(bool withSound, ICountDownCallback callback)
    {
        if (Refuse(callback))
        {
            return false;
        }
        if (countDownUI.Exists())
        {
            callbacks.Add(countDownUI);
        }
        callbacks.Add(callback);
        StartRoutine(CountdownRoutine(withSound));
        return true;
    }

    public bool StartCountDownWithoutUI(bool withSound, ICountDownCallback callback)
    {
        if (Refuse(callback))
        {
            return false;
        }
        callbacks.Add(callback);
        StartRoutine(CountdownRoutine(withSound));
        return true;
    }

    /// <summary>
    /// Null and duplicates are ignored. A listener added mid-countdown hears from the next number
    /// on, and is dropped with the others at the end.
    /// </summary>
    public void AddCallback(ICountDownCallback callback)
    {
        if (callback is not null && !callbacks.Contains(callback))
        {
            callbacks.Add(callback);
        }
    }

    /// <summary>
    /// Stops the countdown for all listeners, not just the caller's, so DestinationMission first
    /// checks that it is in the list itself.
    /// </summary>
    public void Cancel()
    {
        isActive = false;
        StopAllRoutines();
        foreach (var callback in callbacks.ToArray())
        {
            callback.OnCountdownCancelled();
        }
        callbacks.Clear();
    }

    public void SetCameraActive(bool active, Engine.Transform? target)
    {
        if (!camera.Exists())
        {
            return;
        }
        camera.Target = target;
        camera.SceneObject.SetActive(active);
    }

    // A second countdown beside a running one would call every listener twice; it is refused and its
    // caller hears the cancel, so it does not wait for a start moment that never comes.
    private bool Refuse(ICountDownCallback callback)
    {
        // Checked before anything is added, so the start methods never put a null into the list.
        ArgumentNullException.ThrowIfNull(callback);
        if (!isActive)
        {
            return false;
        }
        Log.Warning("A countdown is already running; the new one is refused.");
        callback.OnCountdownCancelled();
        return true;
    }

    private IEnumerator CountdownRoutine(bool withSound)
    {
        isActive = true;
        // Iterating a copy lets a listener change the list from inside its callback without
        // breaking the loop.
        foreach (var callback in callbacks.ToArray())
        {
            callback.OnCountdownStarted();
        }
        yield return null;
        int number = COUNT;
        var audio = GlobalAudioSystemConfig.Instance;
        while (number > 0)
        {
            foreach (var callback in callbacks.ToArray())
            {
                callback.OnCountdownUpdate(number);
            }
            if (withSound)
            {
                GlobalAudioSystem.PlayGuiSound(audio.countdownClip, 1f);
            }
            yield return PeriodWait;
            number--;
        }
        // The flag and the list are reset before the listeners are told, so one of them may start
        // a new countdown from OnCountdownCompleted without being refused or having its entry
        // cleared.
        isActive = false;
        var listeners = callbacks.ToArray();
        callbacks.Clear();
        foreach (var callback in listeners)
        {
            callback.OnCountdownCompleted();
        }
        if (withSound)
        {
            GlobalAudioSystem.PlayGuiSound(audio.raceStartClip, 1f);
        }
    }
}
