using System.Collections;
using CityDrive.Engine;

namespace CityDrive.Game.Missions;

/// <summary>
/// Base of the police jobs: each run starts in a new police car that the countdown camera circles
/// twice before the player takes control. Once completed, the start zone and the car's spawn move
/// to a second place. It pays a fixed reward.
/// </summary>
public abstract class PoliceMission : TimedMission
{
    public int reward = 1000;
    public Engine.Transform? startTriggerPosAfterComplete;

    /// <summary>The player has control of the mission car in this run.</summary>
    public bool PlayerInPoliceCar { get; private set; }

    protected override void Awake()
    {
        base.Awake();
        OnRefreshPoliceMission();
    }

    public override int GetReward() => reward;

    public override int GetFinalReward() => reward;

    public override Engine.Transform GetPlayerCarSpawn() =>
        IsCompleted && startTriggerPosAfterComplete is not null && startTriggerPosAfterComplete.SceneObject.Exists()
            ? startTriggerPosAfterComplete
            : base.GetPlayerCarSpawn();

    protected override IEnumerator OnMissionStart()
    {
        PlayerInPoliceCar = false;
        yield return base.OnMissionStart();
        CreatePlayerCar();
        SetMissionCarControl(false);
        yield return null;
        StartRoutine(HandOverAfter(ShowMissionCarToCountdownCamera(), RunNumber));
    }

    private IEnumerator HandOverAfter(float seconds, int run)
    {
        if (seconds > 0f)
        {
            yield return new WaitForSeconds(seconds);
        }
        // A run finished or left during the camera phase never hands the car over.
        if (IsRunning && RunNumber == run)
        {
            OnPlayerInPoliceCar();
        }
    }

    /// <summary>The player takes control of the mission car; subclasses start their clock and mark their first target here.</summary>
    public virtual void OnPlayerInPoliceCar()
    {
        PlayerInPoliceCar = true;
        SetMissionCarControl(true);
        GiveDrivingCameraBack(false);
    }

    /// <summary>Once completed, the start zone stands at its second place.</summary>
    public virtual void OnRefreshPoliceMission()
    {
        if (startTriggerPosAfterComplete is not null && IsCompleted && StartTrigger is not null)
        {
            StartTrigger.SetPositionAndRotation(startTriggerPosAfterComplete.Position, startTriggerPosAfterComplete.Rotation);
        }
    }

    protected override IEnumerator OnMissionEnd(MissionResult result)
    {
        yield return base.OnMissionEnd(result);
        if (result == MissionResult.CANCEL)
        {
            // Left during the camera phase: the driving camera comes back on the mission car.
            GiveDrivingCameraBack(true);
        }
        yield return null;
        OnRefreshPoliceMission();
    }

    protected override void OnMissionReset()
    {
    }

    protected override void OnMissionDisable()
    {
    }
}
