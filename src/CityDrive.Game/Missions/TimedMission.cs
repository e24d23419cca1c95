/*
 * Runs a mission clock in two halves: Update moves MissionTimer every frame, while TimerRoutine
 * looks at it once per TimerUpdateTime, passes it to OnTimerUpdate and calls OnTimerEnd when the
 * limit is reached. OnMissionStart sets both going through StartMissionTimer when timerAtStart is
 * set, and OnMissionEnd stops them. MissionTimer is a plain property, so subclasses can add time
 * to it during the run.
 */
using System.Collections;
using CityDrive.Engine;

namespace CityDrive.Game.Missions;

/// <summary>
/// A mission with a clock that counts down from the mission time (the default) or up to it, reports
/// its value to the display at a fixed period, and ends the mission with a configured result when
/// the time is used up.
/// </summary>
public abstract class TimedMission : Mission
{
    public enum TimerType
    {
        UP = 0,
        DOWN = 1,
    }

    public new const float TIMER_UPDATE_TIME = 0.5f;
    /// <summary>
    /// As missionTime, this value gives a clock that never ends the mission. It is compared
    /// exactly, so another negative time is not infinite: counting down from -5 ends at the first
    /// check.
    /// </summary>
    public const float TIMER_INFINITY = -1.0f;

    public TimerType timerType = TimerType.DOWN;
    public float missionTime = 300f;
    public bool timerAtStart = true;
    public string failReasonAtTimerEnd = string.Empty;
    public MissionResult resultAtTimerEnd = MissionResult.FAILURE;

    private Routine? timerRoutine;

    /// <summary>The clock started (true) or stopped (false).</summary>
    public event Action<bool>? onTimerActiveStateChanged;

    public bool IsTimerActive { get; protected set; }

    /// <summary>The clock's value in seconds.</summary>
    public float MissionTimer { get; set; }

    /// <summary>Seconds between two reports of the clock.</summary>
    public float TimerUpdateTime { get; set; } = TIMER_UPDATE_TIME;

    protected override void Awake()
    {
        base.Awake();
        TimerUpdateTime = TIMER_UPDATE_TIME;
    }

    protected override void Update()
    {
        if (!Started || !IsTimerActive)
        {
            return;
        }
        if (timerType == TimerType.UP)
        {
            MissionTimer += Time.DeltaTime;
        }
        else
        {
            MissionTimer -= Time.DeltaTime;
        }
    }

    public virtual void StartMissionTimer()
    {
        Log("Start mission timer");
        // A second start replaces the clock rather than running two of them.
        if (timerRoutine is not null)
        {
            StopRoutine(timerRoutine);
            timerRoutine = null;
        }
        // The limit is handed over here, so a missionTime changed during a run moves the end only
        // after the next start.
        timerRoutine = StartRoutine(TimerRoutine(missionTime));
        IsTimerActive = true;
        onTimerActiveStateChanged?.Invoke(true);
    }

    public virtual void StopMissionTimer()
    {
        Log("Stop mission timer");
        if (timerRoutine is not null)
        {
            StopRoutine(timerRoutine);
            timerRoutine = null;
        }
        IsTimerActive = false;
        onTimerActiveStateChanged?.Invoke(false);
    }

    protected virtual void OnTimerUpdate(float time)
    {
        if (ui.Exists())
        {
            ui.OnUpdateTimer(time, missionTime);
        }
    }

    protected virtual void OnTimerEnd()
    {
        Log("Mission timer finished");
        IsTimerActive = false;
        // The routine ends by itself after this call, so its handle is dropped first; a later
        // StopMissionTimer then finds no routine to stop and just raises the state event.
        timerRoutine = null;
        if (resultAtTimerEnd == MissionResult.FAILURE && !string.IsNullOrEmpty(failReasonAtTimerEnd) && ui.Exists())
        {
            ui.SetFailReasonText(failReasonAtTimerEnd, true);
        }
        FinishMission(resultAtTimerEnd);
    }

    protected override IEnumerator OnMissionStart()
    {
        yield return null;
        if (timerAtStart)
        {
            StartMissionTimer();
        }
    }

    protected override IEnumerator OnMissionEnd(MissionResult result)
    {
        yield return null;
        StopMissionTimer();
    }

    private IEnumerator TimerRoutine(float time)
    {
        var wait = new WaitForSeconds(TimerUpdateTime);
        if (time == TIMER_INFINITY)
        {
            MissionTimer = timerType == TimerType.UP ? 0f : -1f;
            while (true)
            {
                OnTimerUpdate(MissionTimer);
                yield return wait;
            }
        }
        if (timerType == TimerType.DOWN)
        {
            MissionTimer = time;
            while (true)
            {
                // Only the value at a check counts: with a period of 0.5 s, a clock that dips to
                // -0.2 between checks and then gains 5 goes on. Zero itself is still reported, not
                // treated as the end.
                if (MissionTimer < 0f)
                {
                    OnTimerEnd();
                    yield break;
                }
                OnTimerUpdate(MissionTimer);
                yield return wait;
            }
        }
        if (timerType == TimerType.UP)
        {
            MissionTimer = 0f;
            while (true)
            {
                // Counting up ends at the limit itself: with a time of 0 the first check ends the
                // mission, where counting down would report 0 first.
                if (MissionTimer < time)
                {
                    OnTimerUpdate(MissionTimer);
                    yield return wait;
                }
                else
                {
                    OnTimerEnd();
                    yield break;
                }
            }
        }
        // Reached only with a timerType outside the enum, which ends the mission at once.
        OnTimerEnd();
    }
}
