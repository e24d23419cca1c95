/*
 * Runs a mission from start to finish as coroutines, with restart built from the two.
 * TryStartMission launches the start sequence, which sets the state flags, loads content, calls
 * the mission's hook and marks the first target; FinishMission stops the mission's routines and
 * launches the closing sequence, which pays, cleans up and saves. Restart cancels a running
 * mission, waits until it is no longer the active one, and starts it again. Started, Finished and
 * IsRestarting are shared by all three sequences, and their order of change matters.
 */
using System.Collections;
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Game.Core;
using CityDrive.Game.Ownership;
using CityDrive.Game.UI;

namespace CityDrive.Game.Missions;

// Start, finish and restart: the coroutines that frame a run (events, preloader, city life,
// time of day, reward, save) and the loading and unloading of the mission's content.
public abstract partial class Mission
{
    public void StartMission() => TryStartMission();

    /// <summary>Starts the start sequence; false when the start is refused.</summary>
    public bool TryStartMission()
    {
        // Two guards: no other mission may be active in the manager, and this one must not be
        // running. A true result means the sequence was launched; Started itself turns true later,
        // after any preloader.
        var manager = MissionManager.Instance;
        if (manager.Exists() && manager.ActiveMission.Exists())
        {
            Engine.Log.ErrorFormat("Cannot start mission {0}! Another mission is already started!", missionID);
            return false;
        }
        if (Started)
        {
            Log("Cannot start mission. Mission already started");
            return false;
        }
        StartRoutine(StartMissionCoroutine());
        return true;
    }

    public void FinishMission(MissionResult result)
    {
        if (Finished)
        {
            Log("Cannot finish mission. Mission already finished");
            return;
        }
        // Ends whatever this mission still has running, such as an unfinished start sequence, so
        // that it cannot interleave with the finish sequence started next.
        StopAllRoutines();
        StartRoutine(FinishMissionCoroutine(result));
    }

    /// <summary>Cancels the run and starts it again; the sequence runs on the root controller so it outlives the mission's routines.</summary>
    public void RestartMission()
    {
        if (IsRestarting)
        {
            Log("Cannot restart mission. Mission is already restarting");
            return;
        }
        StopAllRoutines();
        // Set before the sequence begins, because the finish and start coroutines read it to leave
        // the preloader to the restart.
        IsRestarting = true;
        Behaviour host = gameController.Exists() ? gameController : this;
        host.StartRoutine(RestartMissionCoroutine());
    }

    protected virtual IEnumerator StartMissionCoroutine()
    {
        // Cleared for each run, so a refusal from an earlier run cannot fail this one.
        RunRefused = false;
        GlobalEvents.OnMissionStart(this);
        RefreshResetButton();
        // On a restart the preloader is already up, shown by RestartMissionCoroutine, so it is not
        // shown again here.
        if (startWithPreloader && !IsRestarting && ui.Exists())
        {
            yield return ui.ShowPreloaderAsync();
            yield return StaticPreloaderDelay;
        }
        Log("Start");
        RunNumber++;
        Finished = false;
        Started = true;
        // CANCEL stands as the result until FinishMissionCoroutine writes the real one.
        Result = MissionResult.CANCEL;
        if (ui.Exists())
        {
            ui.OnMissionStarted(this);
        }
        var current = gameController?.CurrentCar;
        if (current is not null)
        {
            // The subscribed object is kept in a field so that the finish sequence unsubscribes
            // from this very car, even if the current car has changed by then.
            partsSubscription = current.behaviour;
            if (partsSubscription.Exists())
            {
                partsSubscription.onCarPartStateChanged += OnPlayerCarPartStateChanged;
            }
            CarTrunk = TrunkOf(current);
        }
        if (applyDayTime)
        {
            ApplyDayTime(dayTime);
        }
        UpdateMissionObjects(false);
        // Content is awaited before OnMissionStart, so an overriding hook can rely on
        // missionContent being in place if the prefab loaded.
        yield return CreateMissionContentAsync();
        if (ui.Exists())
        {
            ui.UpdateMissionUI();
        }
        yield return OnMissionStart();
        SetCityLifeEnabled(cityLifeEnabled);
        onStarted?.Invoke(this);
        // With a live mission place the player must drive there first; without one, the arrival
        // callback is made at once so the mission still moves on.
        if (moveMissionPlaceFirst)
        {
            if (Live(missionPlace))
            {
                MarkMissionPlaceTarget();
            }
            else
            {
                OnPlayeReachMissionPlace();
            }
        }
        if ((startWithPreloader || IsRestarting) && ui.Exists())
        {
            yield return StaticPreloaderDelay;
            yield return ui.HidePreloaderAsync();
        }
        // Cleared after the preloader is hidden, since the condition above still needs it. A start
        // that came from a restart thus hides the preloader even when startWithPreloader is off.
        IsRestarting = false;
        if (RunRefused && IsRunning)
        {
            // A set-up found unsound at the start fails the run once its sequence is through.
            FinishMission(MissionResult.FAILURE);
        }
    }

    /// <summary>Set by a run's start (<see cref="OnMissionStart"/>) whose set-up cannot run: the run then fails cleanly.</summary>
    protected bool RunRefused { get; set; }

    protected virtual IEnumerator FinishMissionCoroutine(MissionResult result)
    {
        Log("Finish " + result);
        Result = result;
        var audio = GlobalAudioSystemConfig.Instance;
        if (result == MissionResult.SUCCESS)
        {
            GlobalAudioSystem.PlayGuiSound(audio.missionCompleteClip, 1f);
        }
        else if (result == MissionResult.FAILURE)
        {
            GlobalAudioSystem.PlayGuiSound(audio.missionFailClip, 1f);
        }
        if (endWithPreloader && !IsRestarting && ui.Exists())
        {
            yield return ui.ShowPreloaderAsync();
        }
        // The flags change after the preloader is up; the restart sequence polls them to learn
        // that the cancelled run has ended.
        Finished = true;
        Started = false;
        if (partsSubscription is not null)
        {
            partsSubscription.onCarPartStateChanged -= OnPlayerCarPartStateChanged;
            partsSubscription = null;
        }
        SetCityLifeEnabled(true);
        LastFinishedDate = GameTimer.Now;
        // With rewardAnyway a failure is paid too, but it does not complete the mission. A cancel
        // pays nothing.
        if (result == MissionResult.FAILURE && rewardAnyway)
        {
            OnReward();
        }
        else if (result == MissionResult.SUCCESS)
        {
            // Paid before CompleteMission, so OnReward evaluates DoubleReward while a first
            // success is not yet recorded as completed.
            OnReward();
            if (!IsCompleted)
            {
                CompleteMission(this);
                onComplete?.Invoke(this);
            }
        }
        if (ui.Exists())
        {
            ui.OnMissionFinished(result);
        }
        if (applyDayTime)
        {
            ResetDayTime(returnDayTime);
        }
        onFinished?.Invoke(this);
        ClearTargets();
        yield return OnMissionEnd(result);
        if (ui.Exists())
        {
            ui.UpdateMissionUI();
        }
        DisableMission();
        yield return DestroyMissionContentAsync();
        GlobalEvents.OnMissionEnd(this, result);
        // Saving follows the reward, the completion and the end event, so their changes are made
        // before the save is requested.
        GameSaveManager.Save(true);
        // Nothing is unloaded explicitly here: templates are kept by the resource cache.
        yield return null;
        if (endWithPreloader && !IsRestarting && ui.Exists())
        {
            yield return StaticPreloaderDelay;
            yield return ui.HidePreloaderAsync();
        }
    }

    protected virtual IEnumerator RestartMissionCoroutine()
    {
        if (ui.Exists())
        {
            yield return ui.ShowPreloaderAsync();
        }
        yield return StaticPreloaderDelay;
        // A mission that is not running has nothing to cancel and goes straight on to the new
        // start.
        if (Started && !Finished)
        {
            FinishMission(MissionResult.CANCEL);
        }
        // FinishMission only launches a coroutine, so the flags are polled until that sequence has
        // changed them.
        while (Started && !Finished)
        {
            yield return StaticPreloaderDelay;
        }
        // The cancel's finish sequence must have handed the manager back before the new start,
        // or the start would be refused as a second mission.
        var manager = MissionManager.Instance;
        while (manager.Exists() && manager.ActiveMission.Exists())
        {
            // Another mission has taken over in the meantime; waiting for it could hold the
            // preloader up for its whole run.
            if (manager.ActiveMission != this)
            {
                Log("Cannot restart mission. Another mission is active");
                AbandonRestart();
                yield break;
            }
            yield return StaticPreloaderDelay;
        }
        yield return OnRestart();
        yield return StaticPreloaderDelay;
        if (!TryStartMission())
        {
            AbandonRestart();
        }
    }

    /// <summary>
    /// Leaves the restart state when no new run follows. Without clearing the flag, RestartMission
    /// would refuse every later call, and the preloader would stay over the game.
    /// </summary>
    private void AbandonRestart()
    {
        IsRestarting = false;
        if (ui.Exists())
        {
            ui.HidePreloader();
        }
    }

    /// <summary>Pays the run's reward, doubled while the first completion still pays double.</summary>
    protected virtual void OnReward()
    {
        // A final reward of 500 pays 1000 while DoubleReward holds and 500 afterwards. The base
        // GetFinalReward returns 0, so a mission that does not override it pays nothing.
        int reward = GetFinalReward() * (DoubleReward ? 2 : 1);
        PlayerMoney.AddMoney(reward, true);
    }

    protected virtual IEnumerator OnRestart()
    {
        yield return null;
        if (ui.Exists())
        {
            ui.OnMissionRestart();
        }
    }

    public IEnumerator CreateMissionContentAsync()
    {
        // A mission without a content prefab is valid: the sequence goes on and
        // OnMissionContentCreated is not called.
        if (string.IsNullOrEmpty(contentPrefab))
        {
            yield break;
        }
        var loader = new ResourcesInstantiationHelper("MissionContent/" + contentPrefab);
        yield return loader.LoadAndInstantiateAsync(Transform, Vector3.Zero, Quaternion.Identity);
        if (loader.instance is { } content)
        {
            // Set again after parenting, so the content stands at the origin whatever the
            // mission's own position is.
            content.Transform.SetPositionAndRotation(Vector3.Zero, Quaternion.Identity);
            missionContent = content;
            yield return OnMissionContentCreated(content);
        }
    }

    public IEnumerator DestroyMissionContentAsync()
    {
        // With no content, or content already destroyed, this ends at once and the destroyed hook
        // is not called.
        if (!missionContent.Exists())
        {
            yield break;
        }
        World.Destroy(missionContent);
        missionContent = null;
        yield return OnMissionContentDestroyed();
    }

    protected virtual IEnumerator OnMissionContentCreated(SceneObject contentRoot)
    {
        yield return null;
    }

    protected virtual IEnumerator OnMissionContentDestroyed()
    {
        yield return null;
    }
}
