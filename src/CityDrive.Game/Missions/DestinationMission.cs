using System.Collections;
using CityDrive.Engine;

namespace CityDrive.Game.Missions;

/// <summary>
/// Drive to a place: after the 3-2-1 countdown the destination is marked on screen and on the map,
/// and the run is won in its finish zone (or, without one, on coming within the threshold). With a
/// clock, the time running out ends the run with the clock's result.
/// </summary>
public class DestinationMission : TimedMission
{
    public Engine.Transform? destination;
    public string destinationTextId = string.Empty;
    public Sprite? destinationIcon;
    public float destinationThreshold = MISSION_PLACE_DISTANCE_TRESHOLD;
    public int reward = 1000;

    /// <summary>Start with the countdown and its cinematic camera on the car.</summary>
    public bool withCountdown = true;

    /// <summary>Whether the clock runs at all; without it the run lasts until it is won or left.</summary>
    public bool timed;

    /// <summary>The destination was reached in this run.</summary>
    public bool DestinationReached { get; private set; }

    /// <summary>The start moment (the countdown's end) came in this run.</summary>
    public bool CountdownDone { get; private set; }

    public override int GetReward() => reward;

    public override int GetFinalReward() => reward;

    protected override IEnumerator OnMissionStart()
    {
        DestinationReached = false;
        CountdownDone = false;
        yield return null;
        if (instantiateCarForMission)
        {
            CreatePlayerCar();
        }
        if (timed && timerAtStart)
        {
            StartMissionTimer();
        }
        if (withCountdown)
        {
            StartCountDown();
        }
        else
        {
            OnStartMoment();
        }
    }

    protected override IEnumerator OnMissionEnd(MissionResult result)
    {
        var countdown = CountdownController.Instance;
        if (countdown.Exists())
        {
            if (CountdownController.isActive && countdown.callbacks.Contains(this))
            {
                countdown.Cancel();
            }
            countdown.SetCameraActive(false, null);
        }
        SetCarControl(true);
        yield return base.OnMissionEnd(result);
        if (MissionPlayerCar is not null && instantiateCarForMission)
        {
            DestroyPlayerCar();
        }
    }

    public override void OnCountdownStarted()
    {
        base.OnCountdownStarted();
        SetCarControl(false);
        var countdown = CountdownController.Instance;
        var car = gameController?.CurrentCar?.transform;
        if (countdown.Exists() && car is not null)
        {
            countdown.SetCameraActive(true, car);
        }
    }

    public override void OnCountdownCompleted()
    {
        base.OnCountdownCompleted();
        var countdown = CountdownController.Instance;
        if (countdown.Exists())
        {
            countdown.SetCameraActive(false, null);
        }
        OnStartMoment();
    }

    public override void OnCountdownCancelled()
    {
        var countdown = CountdownController.Instance;
        if (countdown.Exists())
        {
            countdown.SetCameraActive(false, null);
        }
        SetCarControl(true);
    }

    private void OnStartMoment()
    {
        if (!IsRunning)
        {
            return;
        }
        CountdownDone = true;
        SetCarControl(true);
        if (timed && !timerAtStart)
        {
            StartMissionTimer();
        }
        if (destination is null || !destination.SceneObject.Exists())
        {
            Log("No destination to drive to");
            return;
        }
        ApplyTarget(destination, destinationTextId, true, true, destinationIcon, false, true);
        MarkDestinationTarget(destination, destinationThreshold, DestinationType.BOTH, OnDestinationReached);
    }

    private void OnDestinationReached()
    {
        DestinationReached = true;
        Log("Destination reached");
        if (EndTrigger is null)
        {
            FinishMission(MissionResult.SUCCESS);
        }
    }

    private static void SetCarControl(bool canControl)
    {
        var controller = gameController?.CurrentCar?.controller;
        if (controller.Exists() && gameController!.IsPlayerInCar)
        {
            controller.canControl = canControl;
        }
    }
}
