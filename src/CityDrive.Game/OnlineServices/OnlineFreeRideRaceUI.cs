/*
 * Puts one online race at a time on a shared set of panels. A start zone's call selects the race,
 * and callbacks from a race other than the selected one are ignored. The path runs from the zone
 * badge to the enter dialog, then to a waiting panel until the race accepts or declines the
 * player, then to the ready list, the running timer and a result popup. Buttons only ask the race
 * to act; the registered panels change when the race calls back with its new state.
 */
using System.Collections;
using System.Globalization;
using CityDrive.Engine;
using CityDrive.Game.Core;
using CityDrive.Game.Missions;
using CityDrive.Game.Ownership;
using CityDrive.Game.UI;
using CityDrive.Game.Vehicles;

namespace CityDrive.Game.OnlineServices;

/// <summary>
/// The display the online races share: the badge and enter dialog in a start zone (with the bet
/// and the re-entry lock), the waiting panel while the entry is answered, the ready list and the
/// timers while registered, and the result popup with the race time.
/// </summary>
public class OnlineFreeRideRaceUI : Behaviour
{
    /// <summary>
    /// Shared by the runs of LockTimer, so no wait object is made per step. Its half second has to
    /// equal the amount LockTimer subtracts, or the shown lock drifts from the real one.
    /// </summary>
    private static readonly WaitForSeconds LockStep = new(0.5f);

    public GUIGroup? enterDialog;
    public GUIGroup? mainUI;
    public GUIGroup? readyUI;
    public GUIGroup? enterButton;
    public GUIGroup? lockTimerUI;
    public GUIGroup? preloader;
    public GUIGroup? timerUI;
    public OnMissionTriggerUI? onTriggerUI;
    public Text? lockTimerText;
    public Text? raceNameText;
    public Text? betEnterText;
    public Text? betText;
    public Text? waitingPlayerLabelText;
    public Text? readyLabelText;
    public Text? readyTimerText;
    public Text? timerText;
    public Text? raceTimeText;
    public Button? exitButton;
    public Toggle? readyToggle;
    public Color defaultPlayerNameColor = Color.White;
    public Color localPlayerColor = new(1f, 0.8f, 0f);
    public TimedPopup? finishUIPopup;
    public TimedPopup? failUIPopup;

    public OnlineFreeRideRace? race;
    /// <summary>
    /// The rows found under this object in Awake. Their number caps how many players the list can
    /// show.
    /// </summary>
    public List<PlayerReadyUIHolder> playerReadyUIHolders = new();

    protected override void Awake()
    {
        // Inactive rows are included because RefreshPlayerReadyUI switches unused ones off.
        playerReadyUIHolders = SceneObject.GetComponentsInChildren<PlayerReadyUIHolder>(includeInactive: true).ToList();
        if (exitButton.Exists())
        {
            exitButton.onClick.AddListener(OnExitRaceButtonPressed);
        }
        if (readyToggle.Exists())
        {
            readyToggle.onValueChanged.AddListener(OnReadyToggleStateChanged);
        }
    }

    protected override void OnEnable()
    {
        SetActive(enterDialog, false);
        SetActive(mainUI, false);
        SetActive(timerUI, false);
        SetActive(finishUIPopup, false);
        SetActive(failUIPopup, false);
        SetActive(readyUI, false);
    }

    /// <summary>
    /// The re-entry lock countdown is the routine that can be running here.
    /// </summary>
    protected override void OnDisable() => StopAllRoutines();

    private bool Shows(OnlineFreeRideRace shown) => race == shown;

    // ---- the start zone ---------------------------------------------------------------------

    public void OnRaceTriggerStateChanged(OnlineFreeRideRace shown, bool inside)
    {
        // Set before anything else, since ShowEnterUI and the race callbacks compare against it.
        // It stays set when the player drives out of the zone, so a registered player's race keeps
        // its display.
        race = shown;
        if (shown.IsRegistered)
        {
            Hide(enterDialog);
            return;
        }
        if (inside)
        {
            if (onTriggerUI.Exists())
            {
                onTriggerUI.Set(shown.uiConfig, () => OnDetails(shown));
                onTriggerUI.SetVisible(!(enterDialog.Exists() && enterDialog.IsShown));
            }
        }
        else
        {
            if (onTriggerUI.Exists())
            {
                onTriggerUI.SetVisible(false);
            }
            // Ends a running lock countdown. The lock itself is not lost: ShowEnterUI works it out
            // again from lastLeft.
            StopAllRoutines();
        }
    }

    private void OnDetails(OnlineFreeRideRace shown)
    {
        ShowEnterUI(shown);
        if (GameController.Instance?.CurrentCar?.controller is { } car && car.Exists())
        {
            CarBehaviour.StopCar(car, 2f, null);
        }
        if (onTriggerUI.Exists())
        {
            onTriggerUI.SetVisible(false);
        }
    }

    public void ShowEnterUI(OnlineFreeRideRace shown)
    {
        if (!Shows(shown))
        {
            return;
        }
        SetText(raceNameText, TextLocalization.Localize(shown.uiConfig.name));
        string betShown = shown.bet.ToString(CultureInfo.InvariantCulture);
        SetText(betEnterText, betShown);
        SetText(betText, betShown);
        // Leaving at 100 and asking again at 125 gives 25, so 35 of the 60 seconds remain. Before
        // a first exit lastLeft is float.MinValue, which makes this huge and leaves the button
        // open.
        float since = Runtime.Time.Time - shown.lastLeft;
        // An older countdown would otherwise go on writing to the same text and buttons beside the
        // new one.
        StopAllRoutines();
        if (since < OnlineFreeRideRace.LOCK_TIME_AFTER_EXIT)
        {
            StartRoutine(LockTimer(OnlineFreeRideRace.LOCK_TIME_AFTER_EXIT - since));
        }
        else
        {
            Show(enterButton);
            Hide(lockTimerUI);
        }
        Show(enterDialog);
    }

    private IEnumerator LockTimer(float left)
    {
        Hide(enterButton);
        Show(lockTimerUI);
        while (left > 0f)
        {
            // Rounded up so the text never reads 00:00 while the button is still locked: 34.5 left
            // shows 00:35, and 0.5 left shows 00:01.
            int seconds = (int)MathF.Ceiling(left);
            SetText(lockTimerText, string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}", seconds / 60, seconds % 60));
            yield return LockStep;
            left -= 0.5f;
        }
        Show(enterButton);
        Hide(lockTimerUI);
    }

    /// <summary>Pressed in the enter dialog: without the bet's money the shop opens instead.</summary>
    public void OnRegisterButtonPressed()
    {
        if (race is null)
        {
            return;
        }
        // Only a check, nothing is taken yet. The race spends the bet when its start countdown
        // begins, and withdraws the player if the money is gone by then.
        if (race.Link.Money < race.bet)
        {
            ShopBehaviour.Show(ShopBehaviour.OpenAction.ShowCurrency);
            return;
        }
        // The answer arrives later through OnEnterRace or OnPlayerRegistrationDeclined, and either
        // one hides the waiting panel shown below.
        race.RequestEnterRace();
        Hide(enterDialog);
        Show(preloader);
    }

    public void OnPlayerRegistrationDeclined(OnlineFreeRideRace shown)
    {
        if (Shows(shown))
        {
            Hide(preloader);
        }
    }

    public void OnEnterRace(OnlineFreeRideRace shown)
    {
        if (Shows(shown))
        {
            // Runs after the race has set IsRegistered, which this update reads. The panels are
            // filled before the waiting panel goes away.
            OnRaceStateUpdated(shown);
            Hide(preloader);
        }
    }

    // ---- registered ---------------------------------------------------------------------------

    public void OnRaceStateUpdated(OnlineFreeRideRace shown)
    {
        if (!Shows(shown))
        {
            return;
        }
        SetActive(mainUI, shown.IsRegistered);
        SetActive(readyUI, shown.IsRegistered && !shown.Started && !shown.Finished);
        if (shown.IsRegistered)
        {
            RefreshPlayerReadyUI();
        }
    }

    public void RefreshPlayerReadyUI()
    {
        if (race is null)
        {
            return;
        }
        bool ready = race.Ready;
        if (readyToggle.Exists())
        {
            // A notifying change would reach OnReadyToggleStateChanged and send the room a ready
            // call for a state it already has.
            readyToggle.SetIsOnWithoutNotify(ready);
            // Being ready is final for the run.
            readyToggle.interactable = !ready;
        }
        // Carries over from the first loop to the second: with four rows and two players, rows 0
        // and 1 are filled and rows 2 and 3 are hidden. Players beyond the last row are left out.
        int row = 0;
        int me = race.Link.LocalActor;
        foreach (var (member, memberReady) in race.state.players)
        {
            if (row >= playerReadyUIHolders.Count)
            {
                break;
            }
            var holder = playerReadyUIHolders[row++];
            holder.SceneObject.SetActive(true);
            if (holder.nameText.Exists())
            {
                // Another player's name: no markup of theirs is drawn, and listed words are masked.
                holder.nameText.text = race.Link.IsMember(member) ? PlayerNicknameValidator.ForDisplay(race.Link.Nickname(member)).ReplaceBadWords() : string.Empty;
                holder.nameText.color = member == me ? localPlayerColor : defaultPlayerNameColor;
            }
            if (holder.readyToggle.Exists())
            {
                holder.readyToggle.SetIsOnWithoutNotify(memberReady);
            }
        }
        for (; row < playerReadyUIHolders.Count; row++)
        {
            playerReadyUIHolders[row].SceneObject.SetActive(false);
        }
        // The race runs its ready timer only from minPlayerToStart ready players up. Below that
        // the old reading is cleared here; above it OnUpdateTimer writes the text.
        bool waiting = race.ReadyPlayersCount < race.minPlayerToStart;
        SetActive(waitingPlayerLabelText?.SceneObject, waiting);
        SetActive(readyLabelText?.SceneObject, !waiting);
        if (waiting)
        {
            SetText(readyTimerText, string.Empty);
        }
    }

    public void OnReadyToggleStateChanged(bool ready)
    {
        if (race is { IsRegistered: true })
        {
            race.ChangeReadyState(ready);
        }
    }

    public void OnExitRaceButtonPressed()
    {
        // Leaving by button ends once the race has started, when the bet is already held.
        // LeaveRace also stamps lastLeft, which begins the re-entry lock.
        if (race is { IsRegistered: true, Started: false })
        {
            race.LeaveRace();
        }
    }

    public void OnExitRace(OnlineFreeRideRace shown)
    {
        if (Shows(shown))
        {
            SetActive(readyUI, false);
            SetActive(mainUI, false);
        }
    }

    public void OnRaceStarted(OnlineFreeRideRace shown)
    {
        if (Shows(shown))
        {
            SetActive(readyUI, false);
            Show(timerUI);
        }
    }

    public void OnUpdateTimer(OnlineFreeRideRace shown, float seconds)
    {
        if (!Shows(shown) || !shown.IsRegistered)
        {
            return;
        }
        // One callback serves two clocks: the ready timer counting down before the start, and the
        // time since the start counting up afterwards.
        var target = shown.Started ? timerText : readyTimerText;
        SetText(target, FormatTimer(seconds));
    }

    /// <summary>Timer texts made once: a running race shows a new one every second.</summary>
    private static readonly string?[] TimerTexts = new string?[3600];

    /// <summary>Makes the timer texts up to <paramref name="seconds"/> now, so a running race shows them without making any.</summary>
    public static void PrepareTimerTexts(float seconds)
    {
        // For 30 seconds this is 31, so texts 0 to 31 are made; the spare one covers a reading
        // slightly past the limit. The minimum keeps the index inside the array.
        int last = Math.Min(TimerTexts.Length - 1, (int)MathF.Ceiling(seconds) + 1);
        for (int i = 0; i <= last; i++)
        {
            FormatTimer(i);
        }
    }

    /// <summary>Whole minutes and seconds: "1:05".</summary>
    public static string FormatTimer(float seconds)
    {
        // Fractions are dropped and negatives become zero, so 65.9 gives "1:05". The result is
        // also the cache index; from 3600 up the text is made anew on each call.
        int whole = Math.Max(0, (int)seconds);
        if (whole >= TimerTexts.Length)
        {
            return string.Format(CultureInfo.InvariantCulture, "{0}:{1:00}", whole / 60, whole % 60);
        }
        return TimerTexts[whole] ??= string.Format(CultureInfo.InvariantCulture, "{0}:{1:00}", whole / 60, whole % 60);
    }

    /// <summary>Minutes, seconds and milliseconds: "1:23.456".</summary>
    public static string FormatRaceTime(float seconds)
    {
        // Rounding the total first lets the carry reach the minutes: 59.9996 seconds becomes 60000
        // ms and reads "1:00.000". 83.456 seconds splits into 1, 23 and 456.
        int ms = Math.Max(0, (int)MathF.Round(seconds * 1000f));
        return string.Format(CultureInfo.InvariantCulture, "{0}:{1:00}.{2:000}", ms / 60000, ms / 1000 % 60, ms % 1000);
    }

    public void OnRaceFinished(OnlineFreeRideRace shown, bool won)
    {
        if (!Shows(shown))
        {
            return;
        }
        SetActive(mainUI, false);
        SetActive(readyUI, false);
        SetActive(timerUI, false);
        // raceTime is lastFinished minus lastStarted, so the race has to set lastFinished before
        // calling this.
        SetText(raceTimeText, FormatRaceTime(shown.raceTime));
        Show(won ? finishUIPopup : failUIPopup);
    }

    // ---- helpers ------------------------------------------------------------------------------

    private static void SetText(Text? text, string value)
    {
        if (text.Exists())
        {
            text.text = value;
        }
    }

    private static void Show(GUIGroup? group)
    {
        if (group.Exists())
        {
            group.Show();
        }
    }

    private static void Hide(GUIGroup? group)
    {
        if (group.Exists())
        {
            group.Hide();
        }
    }

    private static void SetActive(Component? component, bool active) => SetActive(component?.SceneObject, active);

    private static void SetActive(SceneObject? obj, bool active)
    {
        // State updates repeat often, so an object already in the wanted state is left alone.
        if (obj.Exists() && obj.ActiveSelf != active)
        {
            obj.SetActive(active);
        }
    }
}
