using System.Collections;
using System.Globalization;
using CityDrive.Engine;
using CityDrive.Game.Core;
using CityDrive.Game.UI;

namespace CityDrive.Game.Ownership;

/// <summary>
/// The daily bonus: a calendar of day tiles. Once a day the next tile becomes due and the player
/// takes its bonus; a streak broken for two days or more starts again at the first tile.
/// </summary>
public class TimedBonusController : Behaviour
{
    public const long BONUS_PERIOD = 864000000000L;
    public const string PREFS_TAG = "daily_bonus";

    /// <summary>Stored keys: the last take's ticks and the due tile.</summary>
    public static readonly string TimeKey = PREFS_TAG.GetStableHashString();
    public static readonly string StageKey = string.Format("{0}_stage", PREFS_TAG).GetStableHashString();

    public GUIGroup? mainUI;
    public GUIGroup? buttonUI;
    public SceneObject? lockedUI;
    public SceneObject? unlockedUI;
    public Text? timeText;
    public ActionList<bool> onBonusAvailable = new();
    public ActionList onBonusEarned = new();
    public AudioClip? bonusClip;
    public float volume = 1f;
    public TimedBonusStage[] stages = Array.Empty<TimedBonusStage>();

    // The tile whose next earn is the take; armed once per unlock.
    private TimedBonusStage? armed;
    private long shownSeconds = -1;

    public bool IsDailyBonusAvailable { get; private set; }

    public static long LastBonusTime
    {
        get => GameData.GetLong(TimeKey);
        set => GameData.SetLong(TimeKey, value);
    }

    /// <summary>The due (or next) tile; a stored stage outside the tiles is clamped when read.</summary>
    public int BonusStage
    {
        get => Maths.Clamp(GameData.GetInt(StageKey), 0, Math.Max(stages.Length - 1, 0));
        set => GameData.SetInt(StageKey, value);
    }

    protected override void OnEnable()
    {
        IsDailyBonusAvailable = false;
        onBonusAvailable.Invoke(false);
        Disarm();
        stages = GetComponentsInChildren<TimedBonusStage>(true);
        UpdateUI();
        if (stages.Length > 0)
        {
            StartRoutine(Timer());
        }
    }

    protected override void OnDisable()
    {
        StopAllRoutines();
        Disarm();
    }

    public void Show() => buttonUI?.Show();

    public void Hide()
    {
        buttonUI?.Hide();
        mainUI?.Hide();
    }

    /// <summary>The menu's bonus button: opens the calendar, which starts its timer the first time.</summary>
    public void OpenCalendar()
    {
        if (!SceneObject.ActiveSelf)
        {
            SceneObject.SetActive(true);
        }
        if (IsDailyBonusAvailable && mainUI.Exists() && !mainUI.IsShown)
        {
            mainUI.Show();
        }
    }

    public void UpdateUI()
    {
        int stage = BonusStage;
        for (int i = 0; i < stages.Length; i++)
        {
            stages[i].SetDay(i + 1);
            stages[i].SetAvailable(i == stage && IsDailyBonusAvailable, i < stage);
        }
    }

    private IEnumerator Timer()
    {
        yield return null;
        var second = new WaitForSeconds(1f);
        while (true)
        {
            Tick();
            yield return second;
        }
    }

    /// <summary>One tick of the timer: unlocks the due tile and updates the countdown.</summary>
    public void Tick()
    {
        // A clock set back makes the last take lie ahead: the wait never grows beyond one day.
        long elapsed = Math.Max(GameTimer.Now - LastBonusTime, 0L);
        if (elapsed > BONUS_PERIOD && !IsDailyBonusAvailable)
        {
            UnlockStage(elapsed < 2 * BONUS_PERIOD ? BonusStage : 0);
        }
        UpdateTimer(Math.Max(BONUS_PERIOD - elapsed, 0L));
    }

    public void UpdateTimer(long time)
    {
        if (lockedUI.Exists()) lockedUI.SetActive(time > 0);
        if (unlockedUI.Exists()) unlockedUI.SetActive(time == 0);
        if (time <= 0 || !timeText.Exists())
        {
            return;
        }
        float seconds = time / 10000000f;
        long whole = (long)seconds;
        if (whole == shownSeconds)
        {
            return;
        }
        shownSeconds = whole;
        timeText.text = FormatTime(time);
    }

    /// <summary>The countdown text: hours without a leading zero, minutes and seconds with two digits.</summary>
    public static string FormatTime(long time)
    {
        float seconds = time / 10000000f;
        int hours = (int)(seconds / 3600f);
        int minutes = (int)((seconds % 3600f) / 60f);
        int secs = (int)(seconds % 60f);
        return string.Format(CultureInfo.InvariantCulture, "{0}:{1:00}:{2:00}", hours, minutes, secs);
    }

    public void UnlockStage(int stage)
    {
        stage = Maths.Clamp(stage, 0, Math.Max(stages.Length - 1, 0));
        BonusStage = stage;
        Log.Info("Unlock stage " + stage);
        if (mainUI.Exists() && !mainUI.IsShown)
        {
            mainUI.Show();
        }
        IsDailyBonusAvailable = true;
        onBonusAvailable.Invoke(true);
        UpdateUI();
        Disarm();
        if (stage < stages.Length)
        {
            armed = stages[stage];
            armed.onEarned.AddListener(OnArmedEarned);
        }
    }

    private void Disarm()
    {
        if (armed is not null)
        {
            armed.onEarned.RemoveListener(OnArmedEarned);
            armed = null;
        }
    }

    private void OnArmedEarned()
    {
        Disarm();
        LastBonusTime = GameTimer.Now;
        BonusStage = stages.Length == 0 ? 0 : (BonusStage + 1) % stages.Length;
        IsDailyBonusAvailable = false;
        onBonusAvailable.Invoke(false);
        UpdateUI();
        GameSaveManager.Save(false);
        if (bonusClip is not null)
        {
            GlobalAudioSystem.PlayGuiSound(bonusClip, volume);
        }
    }

    /// <summary>A tile was taken (before its own notification).</summary>
    public void OnBonusEarned(TimedBonusStage stage)
    {
        onBonusEarned.Invoke();
        if (mainUI.Exists())
        {
            var panel = mainUI;
            CoroutineUtility.Do(this, panel.Hide, 1f);
        }
    }
}
