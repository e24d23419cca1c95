/*
 * Supplies the car a run is driven in and gives the player's own car back afterwards.
 * CreatePlayerCar records the current car in OriginPlayerCar, then either builds a separate
 * mission car or reuses and moves the recorded one, leaving the result in MissionPlayerCar.
 * DestroyPlayerCar reads those two properties to tell the cases apart, so it has to run after
 * CreatePlayerCar and before either is overwritten. The remaining helpers lock the controls and
 * swap the driving camera with the countdown camera.
 */
using CityDrive.Engine;
using CityDrive.Game.Core;
using CityDrive.Game.Ownership;
using CityDrive.Game.Vehicles;

namespace CityDrive.Game.Missions;

// The mission car: creating or moving the run's car, giving the player's car back, its control
// and the driving camera around the countdown.
public abstract partial class Mission
{
    /// <summary>Prepares the run's car: a new one of the mission's own, or the player's moved to the start.</summary>
    public virtual void CreatePlayerCar()
    {
        // Recorded before anything else, because GetPlayerCarSpawn falls back to this car's
        // transform and DestroyPlayerCar needs it to restore the player.
        OriginPlayerCar = gameController?.CurrentCar;
        if (instantiateCarForMission)
        {
            // The camera leaves its parent before the player's car is switched off, so it does not
            // hang under an inactive object.
            DetachCarCamera();
            var own = OriginPlayerCar?.controller;
            if (own.Exists())
            {
                own.SceneObject.SetActive(false);
            }
            MissionPlayerCar = OnCreatePlayerCar();
            var tuning = MissionPlayerCar?.tuningController;
            if (tuning.Exists())
            {
                tuning.Initialize();
                tuning.Load();
            }
            if (MissionPlayerCar?.enterExit is { } enter && enter.Exists())
            {
                GlobalEvents.OnPlayerInCarStateChanged(true, enter);
            }
        }
        else
        {
            MissionPlayerCar = OriginPlayerCar;
            // Without a live playerCarSpawn, GetPlayerCarSpawn returns this same car's transform;
            // the inequality test then skips the move and the car starts where it stands.
            var spawn = GetPlayerCarSpawn();
            if (MissionPlayerCar is not null && Live(spawn) && spawn != MissionPlayerCar.transform)
            {
                MissionPlayerCar.transform.SetPositionAndRotation(spawn.Position, spawn.Rotation);
            }
        }
        if (MissionPlayerCar?.gasoline is { } tank && tank.Exists())
        {
            tank.Enabled = gasolineEnabled;
        }
        if (MissionPlayerCar is not null)
        {
            OnPlayerCarCreated(MissionPlayerCar);
        }
    }

    protected virtual CarManagerV2.Car? OnCreatePlayerCar()
    {
        // An id that matches no record falls back to the player's current car. When that is
        // unknown too, the result is null and the run goes on without a mission car.
        string? id = customMissionCar ? missionCar : GameState.CurrentCar;
        var record = CarSettings.FindCarById(id) ?? CarSettings.FindCarById(GameState.CurrentCar);
        return record is null ? null : CreatePlayerCar(record, GetPlayerCarSpawn());
    }

    protected virtual CarManagerV2.Car? CreatePlayerCar(CarState car, Engine.Transform spawn)
    {
        var model = car.InstantiateGameModel(spawn.Position, spawn.Rotation, Transform);
        return model is null ? null : new CarManagerV2.Car(model);
    }

    /// <summary>
    /// The controller's current car is searched first and the car passed in serves when there is
    /// none. CarTrunk becomes null if the searched car has no trunk.
    /// </summary>
    protected virtual void OnPlayerCarCreated(CarManagerV2.Car playerCar) =>
        CarTrunk = TrunkOf(gameController?.CurrentCar ?? playerCar);

    /// <summary>
    /// Picks the first usable place: the configured spawn, then the player's recorded car, then the
    /// mission's own transform, so callers get a transform even when nothing is configured.
    /// </summary>
    public virtual Engine.Transform GetPlayerCarSpawn()
    {
        if (Live(playerCarSpawn))
        {
            return playerCarSpawn!;
        }
        if (OriginPlayerCar is not null && OriginPlayerCar.transform.SceneObject.Exists())
        {
            return OriginPlayerCar.transform;
        }
        return Transform;
    }

    public void DestroyPlayerCar() => DestroyPlayerCar(true);

    /// <summary>Brings the player back to their own car; the player's own car is never destroyed.</summary>
    public virtual void DestroyPlayerCar(bool moveOriginCarToMissionCarPosition)
    {
        var missionCarRecord = MissionPlayerCar;
        // True when the run had a car separate from the player's. Scene objects are compared, so a
        // reused player car gives false and is neither hidden nor destroyed below.
        bool ownCar = missionCarRecord is not null && OriginPlayerCar is not null
            && missionCarRecord.sceneObject != OriginPlayerCar.sceneObject;
        if (OriginPlayerCar is not null)
        {
            DetachCarCamera();
            if (ownCar && missionCarRecord!.sceneObject.Exists())
            {
                missionCarRecord.sceneObject.SetActive(false);
                if (moveOriginCarToMissionCarPosition)
                {
                    // The pose is read while the mission car still exists; its destruction comes
                    // last in this method.
                    OriginPlayerCar.transform.SetPositionAndRotation(missionCarRecord.transform.Position, missionCarRecord.transform.Rotation);
                }
            }
            if (OriginPlayerCar.sceneObject.Exists())
            {
                OriginPlayerCar.sceneObject.SetActive(true);
            }
            if (OriginPlayerCar.enterExit is { } enter && enter.Exists())
            {
                GlobalEvents.OnPlayerInCarStateChanged(true, enter);
            }
        }
        else if (missionCarRecord?.enterExit is { } missionEnter && missionEnter.Exists())
        {
            // There is no own car to return to, so the player is reported as out of the mission
            // car before it is destroyed.
            GlobalEvents.OnPlayerInCarStateChanged(false, missionEnter);
        }
        // Destroys a separate mission car, or one created when the player had no car. A reused
        // player car fails the first test, since ownCar is false and OriginPlayerCar is set.
        if (missionCarRecord is not null && (ownCar || OriginPlayerCar is null) && missionCarRecord != OriginPlayerCar)
        {
            OnDestroyPlayerCar(missionCarRecord);
        }
        MissionPlayerCar = null;
    }

    protected virtual void OnDestroyPlayerCar(CarManagerV2.Car car)
    {
        if (car.sceneObject.Exists())
        {
            World.Destroy(car.sceneObject);
        }
    }

    /// <summary>Locks or unlocks the mission car's controls.</summary>
    protected void SetMissionCarControl(bool canControl)
    {
        if (MissionPlayerCar?.controller is { } controller && controller.Exists())
        {
            controller.canControl = canControl;
        }
    }

    protected static void SetDrivingCameraActive(bool active)
    {
        if (gameController?.carCamera is { } camera && camera.Exists())
        {
            camera.SceneObject.SetActive(active);
        }
    }

    /// <summary>The countdown camera circles the mission car in place of the driving camera; returns two of its cycles, the time it is shown for.</summary>
    protected float ShowMissionCarToCountdownCamera()
    {
        var countdown = CountdownController.Instance;
        float shown = 0f;
        if (countdown.Exists())
        {
            countdown.SetCameraActive(true, MissionPlayerCar?.transform);
            // A cycle time of 1.5 gives 3. Without a countdown controller the method returns 0,
            // and the driving camera goes off in both cases.
            shown = 2f * countdown.cameraCycleTime;
        }
        SetDrivingCameraActive(false);
        return shown;
    }

    /// <summary>The countdown camera goes off and the driving camera comes back; when it must, it follows the mission car again.</summary>
    protected void GiveDrivingCameraBack(bool followMissionCar)
    {
        var countdown = CountdownController.Instance;
        if (countdown.Exists())
        {
            countdown.SetCameraActive(false, null);
        }
        SetDrivingCameraActive(true);
        // Switching the camera on does not choose its car, so it is pointed at the mission car
        // explicitly when asked and when such a car exists.
        if (followMissionCar && gameController?.carCamera is { } camera && camera.Exists() && MissionPlayerCar is not null)
        {
            camera.SetPlayerCar(MissionPlayerCar.sceneObject);
        }
    }

    private static void DetachCarCamera()
    {
        var camera = gameController?.carCamera;
        if (camera.Exists())
        {
            camera.Transform.SetParent(null, worldPositionStays: true);
        }
    }

    /// <summary>
    /// Inactive children are searched as well, so a trunk that is switched off is still found.
    /// </summary>
    private static TrunkController? TrunkOf(CarManagerV2.Car car) =>
        car.sceneObject.Exists() ? car.sceneObject.GetComponentInChildren<TrunkController>(includeInactive: true) : null;
}
