using System.Globalization;
using CityDrive.Engine;
using CityDrive.Game.OnlineServices;
using CityDrive.Game.UI;

namespace CityDrive.Game.Missions;

/// <summary>
/// The display of a race: lap, place and progress counters, the running and the best lap time,
/// the new-record and last-lap popups, the restart and exit buttons, and after a won race the
/// player's entry on the race's online leaderboard.
/// </summary>
public class RaceUI : OnlineMissionUI, ICountDownCallback
{
    public MillisText? timerText;
    public MillisText? bestLapText;
    public Text? lapText;
    public Text? totalLapsText;
    public Text? placeText;
    public Text? totalPlacesText;
    public Text? raceProgressText;
    public Button? restartButton;
    public TimedPopup? newRecordPopup;
    public TimedPopup? lastLapPopup;
    public bool loadLeaderboardScore = true;
    public GUIGroup? socialPreloader;
    public GUIGroup? socialUI;
    public GUIGroup? socialErrorUI;
    public Image? socialAvatarText;
    public Text? socialNameText;
    public Text? socialTimeText;
    public Text? socialPlaceText;

    // Counter texts made once: the periodic refresh writes a cached string rather than a new one.
    private static readonly string[] NumberTexts = MakeTexts(100, "{0}");
    private static readonly string[] PercentTexts = MakeTexts(101, "{0}%");

    /// <summary>The active mission when it is a race.</summary>
    public RaceMission? ActiveRaceMission => ActiveMission as RaceMission;

    protected override void Awake()
    {
        base.Awake();
        if (newEnterDialog.Exists())
        {
            newEnterDialog.Hide();
        }
        Deactivate(socialUI);
        Deactivate(socialPreloader);
        Deactivate(socialErrorUI);
    }

    public override void UpdateMissionUI()
    {
        base.UpdateMissionUI();
        var race = ActiveRaceMission;
        if (!race.Exists())
        {
            return;
        }
        SetText(totalLapsText, "/ " + (race.laps + 1).ToString(CultureInfo.InvariantCulture));
        SetText(totalPlacesText, "/ " + race.racersCount.ToString(CultureInfo.InvariantCulture));
        if (race.Finished && race.Result == Mission.MissionResult.SUCCESS)
        {
            ShowSocialUI();
        }
        else
        {
            Deactivate(socialUI);
            Deactivate(socialPreloader);
            Deactivate(socialErrorUI);
        }
    }

    public override void OnUpdateTimer(float current, float max)
    {
        if (!timerText.Exists())
        {
            return;
        }
        ShowLapTime(timerText, current);
        if (timerGradient is not null && max != 0f)
        {
            timerText.SetColor(timerGradient.Evaluate(current / max));
        }
    }

    protected override void OnAttachedMissionChanged(Mission? newAttachedMission)
    {
        base.OnAttachedMissionChanged(newAttachedMission);
        if (newAttachedMission is RaceMission race && restartButton.Exists())
        {
            restartButton.SceneObject.SetActive(race.restartAvailable);
        }
    }

    protected override void OnAttachedMissionStarted(Mission mission)
    {
        PrepareLapTexts();
        base.OnAttachedMissionStarted(mission);
        Deactivate(gameUI);
    }

    protected override void UpdateUI()
    {
        base.UpdateUI();
        var race = ActiveRaceMission;
        var car = race?.MissionPlayerCar?.raceCar;
        if (race is null || car is null)
        {
            return;
        }
        SetText(lapText, NumberText(car.CurrentLap + 1));
        SetText(placeText, NumberText(race.PlayerPosition + 1));
        SetText(raceProgressText, ProgressText(car.TotalPassedDistance, race.RacePathDistance));
    }

    /// <summary>Longest lap time whose texts are made ahead: an hour.</summary>
    public const int LAP_TEXT_CACHE_SECONDS = 3600;

    // The lap clock changes ten times a second: its "m:ss" and ".fff" texts are made once, not each time.
    private static string[]? lapSecondTexts;
    private static string[]? lapMillisTexts;

    /// <summary>Shows a running lap time from texts made once; past the cache (or below zero) the text is made as usual.</summary>
    public static void ShowLapTime(MillisText clock, float seconds)
    {
        if (!(seconds >= 0f) || seconds >= LAP_TEXT_CACHE_SECONDS)
        {
            clock.SetTime(seconds);
            return;
        }
        PrepareLapTexts();
        int ms = (int)Math.Round((double)seconds * 1000.0, MidpointRounding.AwayFromZero);
        int whole = ms / 1000;
        if (whole >= LAP_TEXT_CACHE_SECONDS)
        {
            clock.SetTime(seconds);
            return;
        }
        clock.timeSpan = TimeSpan.FromMilliseconds(ms);
        SetText(clock.text, lapSecondTexts![whole]);
        SetText(clock.millis, lapMillisTexts![ms % 1000]);
    }

    private static void PrepareLapTexts()
    {
        if (lapSecondTexts is not null)
        {
            return;
        }
        var seconds = new string[LAP_TEXT_CACHE_SECONDS];
        for (int i = 0; i < seconds.Length; i++)
        {
            seconds[i] = string.Format(CultureInfo.InvariantCulture, "{0}:{1:00}", i / 60, i % 60);
        }
        var millis = new string[1000];
        for (int i = 0; i < millis.Length; i++)
        {
            millis[i] = string.Format(CultureInfo.InvariantCulture, ".{0:000}", i);
        }
        lapMillisTexts = millis;
        lapSecondTexts = seconds;
    }

    /// <summary>"{0}%" of the distance driven over the race's whole distance; 0% without a route.</summary>
    public static string ProgressText(float passed, float total)
    {
        int percent = total > 0f && float.IsFinite(passed) ? (int)(passed / total * 100f) : 0;
        return percent >= 0 && percent < PercentTexts.Length
            ? PercentTexts[percent]
            : string.Format(CultureInfo.InvariantCulture, "{0}%", percent);
    }

    // ---- countdown ----

    public virtual void OnCountdownStarted()
    {
    }

    public virtual void OnCountdownUpdate(int time)
    {
    }

    public virtual void OnCountdownCompleted()
    {
        if (gameUI.Exists())
        {
            gameUI.SceneObject.SetActive(true);
            gameUI.Show();
        }
    }

    public virtual void OnCountdownCancelled()
    {
    }

    // ---- buttons and popups ----

    /// <summary>Leaves a finished race: the mission takes the cars away, the result panels go.</summary>
    public virtual void ExitRace()
    {
        var race = ActiveRaceMission;
        if (!race.Exists())
        {
            return;
        }
        race.ExitRace();
        HideIfShown(finishUI);
        HideIfShown(failUI);
    }

    /// <summary>Shows the best lap time; none saved shows dashes.</summary>
    public virtual void OnUpdateBestTime(float best)
    {
        if (bestLapText.Exists())
        {
            bestLapText.SetTime(best > 0f ? best : -1f);
        }
    }

    public void ShowNerRecordPopup()
    {
        if (newRecordPopup.Exists())
        {
            newRecordPopup.Show();
        }
    }

    public void ShowLastLapPopup()
    {
        if (lastLapPopup.Exists())
        {
            lastLapPopup.Show();
        }
    }

    public void OpenSocialLeaderboard()
    {
        var mission = ActiveMission;
        var social = SocialInstance.Instance;
        if (mission.Exists() && social.Exists() && SocialAchievements.RaceLeaderboard.TryGetValue(mission.missionID, out var board))
        {
            social.ShowLeaderboard(board);
        }
    }

    /// <summary>Requests the player's entry on the race's leaderboard and shows it, or the error panel when there is none to be had.</summary>
    public void ShowSocialUI()
    {
        if (!loadLeaderboardScore)
        {
            return;
        }
        Deactivate(socialUI);
        Deactivate(socialErrorUI);
        Show(socialPreloader);
        var mission = ActiveMission;
        var social = SocialInstance.Instance;
        // Not signed in, the request would never answer: the error shows at once rather than a waiting indicator.
        if (!mission.Exists() || !social.Exists() || !SocialInstance.Authentificated
            || !SocialAchievements.RaceLeaderboard.TryGetValue(mission.missionID, out var board))
        {
            ShowSocialError();
            return;
        }
        social.LoadUserScore(board, OnUserScoreLoaded);
    }

    /// <summary>"mm:ss.fff" of a leaderboard value in milliseconds.</summary>
    public static string LeaderboardTimeText(long milliseconds)
    {
        var time = TimeSpan.FromMilliseconds(Math.Max(0L, milliseconds));
        return string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}.{2:000}", (int)time.TotalMinutes, time.Seconds, time.Milliseconds);
    }

    private void OnUserScoreLoaded(LeaderboardEntry? entry)
    {
        if (IsDestroyed)
        {
            return;
        }
        Hide(socialPreloader);
        if (entry is null)
        {
            Show(socialErrorUI);
            return;
        }
        Show(socialUI);
        if (NetworkUtility.Instance is { } avatars && avatars.Exists())
        {
            avatars.GetAvatar(entry.UserId, sprite =>
            {
                if (!IsDestroyed && socialAvatarText.Exists())
                {
                    socialAvatarText.sprite = sprite;
                }
            });
        }
        SetText(socialNameText, GameServices.Client.LocalUser?.UserName ?? string.Empty);
        SetText(socialPlaceText, entry.Rank.ToString(CultureInfo.InvariantCulture));
        SetText(socialTimeText, LeaderboardTimeText(entry.Value));
    }

    private void ShowSocialError()
    {
        Hide(socialPreloader);
        Show(socialErrorUI);
    }

    private static string NumberText(int value) =>
        value >= 0 && value < NumberTexts.Length ? NumberTexts[value] : value.ToString(CultureInfo.InvariantCulture);

    private static string[] MakeTexts(int count, string format)
    {
        var texts = new string[count];
        for (int i = 0; i < count; i++)
        {
            texts[i] = string.Format(CultureInfo.InvariantCulture, format, i);
        }
        return texts;
    }

    private static void SetText(Text? text, string value)
    {
        if (text.Exists() && !string.Equals(text.text, value, StringComparison.Ordinal))
        {
            text.text = value;
        }
    }

    private static void Show(GUIGroup? panel)
    {
        if (panel.Exists())
        {
            panel.SceneObject.SetActive(true);
            panel.Show();
        }
    }

    private static void Hide(GUIGroup? panel)
    {
        if (panel.Exists())
        {
            panel.Hide();
        }
    }

    private static void HideIfShown(GUIGroup? panel)
    {
        if (panel.Exists() && panel.IsShown)
        {
            panel.Hide();
        }
    }

    private static void Deactivate(GUIGroup? panel)
    {
        if (panel.Exists())
        {
            panel.SceneObject.SetActive(false);
        }
    }
}
