/*
 * Keeps two references: attachedMission, the mission offered or running, and ActiveMission, whose
 * state the panels show. Entering a start zone attaches a mission and offers it by badge or
 * dialog; the dialog is given OnStartMission, which checks the car and starts the mission.
 * OnMissionStarted then makes the attached mission active and subscribes to its events, which
 * drive the refresh loop and the clock panel. UpdateMissionUI derives the panels from the
 * mission's state, so it has to be called after that state changes.
 */
using System.Collections;
using CityDrive.Engine;
using CityDrive.Game.Core;
using CityDrive.Game.Ownership;
using CityDrive.Game.UI;
using CityDrive.Game.Vehicles;

namespace CityDrive.Game.Missions;

/// <summary>
/// The display of one or more missions: the badge and enter dialog that offer a mission in its
/// start zone, the preloader that covers the start and finish, the in-mission panel and clock, the
/// finish or fail panel with the final reward, and the finish, leave and restart buttons.
/// </summary>
public class MissionUI : Behaviour
{
    public const float UI_UPDATE_TIME = 0.33333f;
    public const float DEFAULT_PRELOADER_TIME = 3.0f;

    private static readonly WaitForSeconds UiUpdateWait = new(UI_UPDATE_TIME);

    public OnMissionTriggerUI? onTriggerUI;
    public EnterMissionUI? newEnterDialog;
    public EnterMissionUIConfig enterConfig = new();
    public Text? failReasonText;
    public GUIGroup? exitDialog;
    public GUIGroup? preloaderUI;
    public GUIGroup? mainUI;
    public GUIGroup? finishUI;
    public GUIGroup? failUI;
    public GUIGroup? doubleRewardUI;
    public GUIGroup? timerUI;
    public Text? timer;
    public Gradient? timerGradient;
    public Text? reward;
    public Text? finalReward;

    private Mission? subscribed;

    /// <summary>The mission this display runs; it stays set after the finish so the panels can read the result.</summary>
    public Mission? ActiveMission { get; set; }

    /// <summary>The mission offered or running now.</summary>
    public Mission? attachedMission { get; private set; }

    protected override void Awake()
    {
        timerGradient ??= new Gradient();
        Deactivate(mainUI);
        Deactivate(finishUI);
        Deactivate(failUI);
        Deactivate(exitDialog);
        Deactivate(doubleRewardUI);
        if (newEnterDialog.Exists())
        {
            newEnterDialog.Hide();
        }
        // Held from Awake to OnDestroy rather than with the enabled state, because the component
        // disables itself while no mission is attached and must still hear other missions start.
        GlobalEvents.onMissionStart += OnAnyMissionStart;
        // The display works while a mission is offered or runs.
        Enabled = attachedMission is not null;
    }

    protected override void OnDestroy() => GlobalEvents.onMissionStart -= OnAnyMissionStart;

    public void AttachMission(Mission? mission)
    {
        if (mission == attachedMission)
        {
            return;
        }
        // Runs before the field is assigned, so an override can still read the previous mission
        // from attachedMission. The early return above keeps a repeated attach from reaching it.
        OnAttachedMissionChanged(mission);
        attachedMission = mission;
        Enabled = mission is not null;
    }

    public void DetachMission() => AttachMission(null);

    public IEnumerator ShowPreloaderAsync()
    {
        if (preloaderUI.Exists())
        {
            preloaderUI.Show();
            // Waits out the fade, so the calling sequence goes on only when the panel has had time
            // to cover the screen. The last yield costs a frame even when there is no panel.
            yield return new WaitForSeconds(preloaderUI.fadeDuration);
        }
        yield return null;
    }

    public IEnumerator HidePreloaderAsync()
    {
        if (preloaderUI.Exists())
        {
            preloaderUI.Hide();
            yield return new WaitForSeconds(preloaderUI.fadeDuration);
        }
        yield return null;
    }

    /// <summary>Takes the preloader away at once.</summary>
    public void HidePreloader()
    {
        if (preloaderUI.Exists())
        {
            preloaderUI.SetVisibleInsant(false);
        }
    }

    public void ShowPreloader(float preloaderTime)
    {
        if (!preloaderUI.Exists() || !ActiveMission.Exists())
        {
            return;
        }
        preloaderUI.Show();
        var panel = preloaderUI;
        // The delayed hide is scheduled on the active mission, not on this display, which is why
        // the method does nothing without one.
        CoroutineUtility.Do(ActiveMission, () => panel.Hide(), preloaderTime);
    }

    public void SetFailReasonText(string text, bool localize)
    {
        if (failReasonText.Exists())
        {
            failReasonText.text = localize ? TextLocalization.Localize(text) : text;
        }
    }

    public void ResetEnterUI(Mission updatingMission)
    {
        if (newEnterDialog.Exists() && updatingMission == attachedMission)
        {
            newEnterDialog.ResetEnterDialog();
        }
    }

    /// <summary>Shows the panels for the active mission's state.</summary>
    public virtual void UpdateMissionUI()
    {
        var mission = ActiveMission;
        if (!mission.Exists())
        {
            return;
        }
        // The three panels exclude each other, as IsRunning is false once the mission is finished.
        // A CANCEL result matches neither the finish nor the fail panel, so leaving a mission
        // closes all three.
        SetVisible(mainUI, mission.IsRunning);
        SetVisible(finishUI, mission.Finished && mission.Result == Mission.MissionResult.SUCCESS);
        SetVisible(failUI, mission.Finished && mission.Result == Mission.MissionResult.FAILURE);
        if (mission.Started && newEnterDialog.Exists())
        {
            newEnterDialog.Hide();
        }
        if (mission.Finished)
        {
            SetVisible(exitDialog, false);
            if (finalReward.Exists())
            {
                // Uses the same doubling as the offer in the start zone: a final reward of 500
                // reads as 1000 while DoubleReward is set.
                finalReward.text = PlayerMoney.Format(mission.GetFinalReward() * (mission.DoubleReward ? 2 : 1));
            }
            if (mission.Result == Mission.MissionResult.SUCCESS)
            {
                SetVisible(doubleRewardUI, mission.DoubleReward);
            }
        }
    }

    public virtual void OnPlayerInMissionTrigger(Mission mission, MissionTrigger.Type type, bool playerInTrigger, bool showEnterUI)
    {
        // A finish zone only toggles the exit dialog; attaching and offering belong to start
        // zones.
        if (type == MissionTrigger.Type.FINISH)
        {
            SetVisible(exitDialog, playerInTrigger);
            return;
        }
        // While the preloader still covers a finished mission, zone contacts are ignored, so no
        // offer appears beneath it.
        if (mission.Finished && preloaderUI.Exists() && preloaderUI.IsShown)
        {
            return;
        }
        EnterMissionUIConfig? config = null;
        // Entering builds the offer and attaches the mission. Leaving detaches it only when the
        // enter dialog is not open, because OnStartMission reads attachedMission and would do
        // nothing without it.
        if (playerInTrigger)
        {
            // Each offer is merged into its own config object, so the texts of one mission are not
            // written into the enterConfig that the next offer starts from.
            config = new EnterMissionUIConfig(enterConfig);
            config.Merge(mission.uiConfig);
            config.reward = mission.GetReward() * (mission.DoubleReward ? 2 : 1);
            AttachMission(mission);
            if (onTriggerUI.Exists())
            {
                var offered = config;
                onTriggerUI.Set(config, () => OnDetailsPressed(offered, mission));
            }
        }
        else if ((!newEnterDialog.Exists() || !newEnterDialog.SceneObject.ActiveInHierarchy || !newEnterDialog.IsOpen)
            && !(mission == ActiveMission && mission.IsRunning))
        {
            // Leaving the start zone of the running mission keeps it here: the display's refresh runs on.
            DetachMission();
        }
        // Without showEnterUI the player first gets the badge, whose callback opens the dialog;
        // with it the dialog opens directly. The config is null on leaving, so in that mode an
        // exit does not touch the dialog.
        if (!showEnterUI)
        {
            if (onTriggerUI.Exists())
            {
                onTriggerUI.SetVisible(playerInTrigger);
            }
        }
        else if (config is not null)
        {
            SetEnterUIVisible(config, mission, playerInTrigger);
        }
    }

    public virtual void SetEnterUIVisible(EnterMissionUIConfig? config, Mission mission, bool playerInTrigger)
    {
        if (!newEnterDialog.Exists() || config is null)
        {
            return;
        }
        // The dialog receives the lock state and its two ways out: OnStartMission for starting and
        // DetachMission for giving the offer up.
        newEnterDialog.SetUI(config, mission.DoubleReward, !mission.Available, OnStartMission, DetachMission);
        // The parking part of the dialog shows for parking levels only.
        var parking = newEnterDialog.SceneObject.GetComponentInChildren<ParkingMissionUIEnterDialog>(includeInactive: true);
        if (parking is not null)
        {
            parking.SceneObject.SetActive(mission is ParkingMission);
        }
        if (mission is ParkingMission level)
        {
            level.EnterUI();
        }
        if (playerInTrigger)
        {
            newEnterDialog.Show();
        }
        else
        {
            newEnterDialog.Hide();
        }
    }

    /// <summary>The start sequence of a mission of this display began; that mission becomes attached and active.</summary>
    public void OnMissionStarted(Mission mission)
    {
        // A mission started from elsewhere (a restart, the root controller) was maybe never offered here.
        AttachMission(mission);
        // Must follow the attach, because the overload without parameters takes attachedMission as
        // the new active mission.
        OnMissionStarted();
    }

    public virtual void OnMissionStarted()
    {
        if (onTriggerUI.Exists())
        {
            onTriggerUI.SetVisible(false);
        }
        ActiveMission = attachedMission;
        // Has to happen before the mission raises onStarted, otherwise the refresh loop would not
        // begin.
        Subscribe(attachedMission);
    }

    /// <summary>
    /// Drops the event handlers but keeps both mission references. The refresh loop needs no stop
    /// here, since its own condition fails once the mission no longer runs.
    /// </summary>
    public virtual void OnMissionFinished(Mission.MissionResult result) => Subscribe(null);

    public virtual void OnStartMission()
    {
        var mission = attachedMission;
        if (!mission.Exists())
        {
            return;
        }
        var car = Mission.gameController?.CurrentCar;
        if (mission.trunkRequired && car is not null)
        {
            var trunk = car.sceneObject.GetComponentInChildren<TrunkController>(includeInactive: true);
            // The mission needs free trunk space: a car without a trunk is refused, and so is one
            // whose trunk is taken by a subwoofer. Each case gets its own popup below.
            bool refused = trunk is null || (car.tuningController is { } tuning && tuning.HaveSubwoofer);
            if (refused)
            {
                UIPopup.ShowPopup(trunk is null ? UIPopup.PopupConfig.Type.MISSION_UNAVAILABLE_WITHOUT_TRUNK : UIPopup.PopupConfig.Type.TRUNK_FULL, 8f, 0.2f);
                if (newEnterDialog.Exists())
                {
                    newEnterDialog.Hide();
                }
                if (onTriggerUI.Exists())
                {
                    onTriggerUI.SetVisible(false);
                }
                return;
            }
        }
        // The clock panel stays off until the mission reports an active timer, so an untimed
        // mission shows none.
        if (timerUI.Exists())
        {
            timerUI.SceneObject.SetActive(false);
        }
        if (car?.controller is { } controller && controller.Exists())
        {
            // No callback is passed, so the start below does not wait for the braking to end.
            CarBehaviour.StopCar(controller, 1f, null);
        }
        if (mission.Started)
        {
            return;
        }
        if (newEnterDialog.Exists())
        {
            newEnterDialog.Hide();
        }
        mission.StartMission();
    }

    public virtual void OnFinishMission()
    {
        // The running check makes a second press harmless: after the first finish there is no run
        // left to end.
        if (ActiveMission.Exists() && ActiveMission.IsRunning)
        {
            ActiveMission.FinishMission(Mission.MissionResult.SUCCESS);
        }
    }

    public virtual void RestartMission()
    {
        // Only raises the request. MissionManager listens for it and restarts the mission if its
        // restartAvailable is set.
        GlobalEvents.OnRestartPressed(ActiveMission);
        if (failUI.Exists() && failUI.IsShown)
        {
            failUI.Hide();
        }
    }

    public virtual void CloseMission()
    {
        if (ActiveMission.Exists() && ActiveMission.IsRunning)
        {
            ActiveMission.FinishMission(Mission.MissionResult.CANCEL);
        }
    }

    public virtual void OnMissionRestart()
    {
        if (failUI.Exists() && failUI.IsShown)
        {
            failUI.Hide();
        }
    }

    /// <summary>The clock as minutes and seconds, coloured by how much of the mission time is left.</summary>
    public virtual void OnUpdateTimer(float current, float max)
    {
        if (!timer.Exists())
        {
            return;
        }
        timer.text = CachedClockText(current);
        // A zero maximum would make the division meaningless, so the colour is then left alone.
        // With 30 of 120 seconds left the gradient is read at 0.25.
        if (timerGradient is not null && max != 0f)
        {
            timer.color = timerGradient.Evaluate(current / max);
        }
    }

    /// <summary>Longest clock whose texts are made ahead: 100 minutes.</summary>
    public const int CLOCK_TEXT_CACHE_SECONDS = 6000;

    // The clock's texts, made when a clock starts rather than twice a second while it runs.
    private static string[] clockTexts = Array.Empty<string>();

    /// <summary>Makes the texts of every whole second up to the given time ahead (capped), once.</summary>
    public static void PrepareClockTexts(float maxSeconds)
    {
        // One more than the seconds, because 0:00 needs an entry too: 90 seconds need 91 texts,
        // 7200 are capped to 6001, and a negative time still gives one.
        int needed = Math.Min(CLOCK_TEXT_CACHE_SECONDS, (int)MathF.Max(0f, maxSeconds)) + 1;
        if (clockTexts.Length >= needed)
        {
            return;
        }
        var texts = new string[needed];
        // Texts made for a shorter clock are kept, and only the missing seconds are formatted.
        Array.Copy(clockTexts, texts, clockTexts.Length);
        for (int second = clockTexts.Length; second < needed; second++)
        {
            texts[second] = ClockText(second);
        }
        // The array is shared by all displays and is replaced only by a longer, completely filled
        // one, so every index below its length holds a text.
        clockTexts = texts;
    }

    private static string CachedClockText(float current)
    {
        // Fractions are cut off, so 59.9 reads 0:59. A second beyond the prepared range is
        // formatted on the spot.
        int second = current <= 0f ? 0 : (int)current;
        return second < clockTexts.Length ? clockTexts[second] : ClockText(current);
    }

    /// <summary>"m:ss" of a clock value; a value below zero reads 0:00 rather than negative seconds.</summary>
    public static string ClockText(float current)
    {
        if (current < 0f)
        {
            current = 0f;
        }
        // Minutes are not split into hours: 125.7 gives 2:05 and 3725 gives 62:05.
        int minutes = (int)(current / 60f);
        int seconds = (int)(current % 60f);
        return string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{minutes}:{seconds:00}");
    }

    public virtual void OnUpdateLockTimer(Mission updatingMission, float timer)
    {
        // Only the attached mission may write to the dialog, so the lock countdown of another
        // mission cannot overwrite the one on offer.
        if (newEnterDialog.Exists() && updatingMission == attachedMission)
        {
            newEnterDialog.UpdateLockText(timer);
        }
    }

    /// <summary>
    /// Empty hook for derived displays; newAttachedMission is null on a detach.
    /// </summary>
    protected virtual void OnAttachedMissionChanged(Mission? newAttachedMission)
    {
    }

    /// <summary>
    /// Stops every routine running on this display, including those a derived class has started on
    /// it.
    /// </summary>
    protected virtual void OnAttachedMissionFinished(Mission mission) => StopAllRoutines();

    protected virtual void OnAttachedMissionStarted(Mission mission) => StartRoutine(UpdateLoop());

    protected virtual void OnMissionTimedActiveStateChanged(bool isTimerActive)
    {
        if (isTimerActive && ActiveMission is TimedMission timed)
        {
            // Done before the panel appears, so the running clock can take its texts from the
            // array.
            PrepareClockTexts(timed.missionTime);
        }
        if (timerUI.Exists())
        {
            timerUI.SceneObject.SetActive(isTimerActive);
        }
    }

    protected virtual void UpdateUI()
    {
    }

    private void OnDetailsPressed(EnterMissionUIConfig config, Mission mission)
    {
        // Replaces the badge with the dialog for the same offer and brakes the car, so the player
        // does not roll out of the zone while reading.
        SetEnterUIVisible(config, mission, true);
        if (Mission.gameController?.CurrentCar?.controller is { } controller && controller.Exists())
        {
            CarBehaviour.StopCar(controller, 2f, null);
        }
        if (onTriggerUI.Exists())
        {
            onTriggerUI.SetVisible(false);
        }
    }

    private IEnumerator UpdateLoop()
    {
        // Checked again after each wait of a third of a second, so the loop ends by itself when
        // the mission finishes or is destroyed.
        while (ActiveMission.Exists() && ActiveMission.IsRunning)
        {
            UpdateUI();
            yield return UiUpdateWait;
        }
    }

    private void OnAnyMissionStart(Mission? mission)
    {
        // Starts of this display's own missions are skipped. For a mission of another display the
        // enter dialog is closed, so its offer does not stay open over the foreign run.
        if (mission is null || (mission == attachedMission && mission == ActiveMission) || mission.ui == this)
        {
            return;
        }
        if (newEnterDialog.Exists())
        {
            newEnterDialog.Hide();
        }
    }

    private void Subscribe(Mission? mission)
    {
        // The old handlers go first, so at most one mission is subscribed and starting the same
        // mission again does not double its callbacks.
        if (subscribed is not null)
        {
            subscribed.onStarted -= OnAttachedMissionStarted;
            subscribed.onFinished -= OnAttachedMissionFinished;
            if (subscribed is TimedMission timed)
            {
                timed.onTimerActiveStateChanged -= OnMissionTimedActiveStateChanged;
            }
        }
        subscribed = mission;
        if (mission is not null)
        {
            mission.onStarted += OnAttachedMissionStarted;
            mission.onFinished += OnAttachedMissionFinished;
            if (mission is TimedMission timed)
            {
                timed.onTimerActiveStateChanged += OnMissionTimedActiveStateChanged;
            }
        }
    }

    /// <summary>
    /// Switches the panel's object off directly, as the initial state in Awake; later changes go
    /// through SetVisible and the group itself.
    /// </summary>
    private static void Deactivate(GUIGroup? panel)
    {
        if (panel.Exists())
        {
            panel.SceneObject.SetActive(false);
        }
    }

    private static void SetVisible(GUIGroup? panel, bool visible)
    {
        if (panel.Exists())
        {
            panel.SetVisible(visible);
        }
    }
}
