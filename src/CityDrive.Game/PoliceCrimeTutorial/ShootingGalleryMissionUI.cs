/*
 * Shows a gallery round on screen. The countdown's callbacks switch from the countdown panel to
 * the gallery panel, while Update polls the active mission and compares its figures with those
 * last written. Panels and texts are optional, and a missing one is skipped.
 */
using System.Globalization;
using CityDrive.Engine;
using CityDrive.Game.Missions;

namespace CityDrive.Game.PoliceCrimeTutorial;

/// <summary>The shooting gallery's display: its own countdown, then the targets hit and the reward so far.</summary>
public class ShootingGalleryMissionUI : MissionUI, ICountDownCallback
{
    /// <summary>
    /// 3 hits with 10 needed read "3 / 10".
    /// </summary>
    public const string COUNT_FORMAT = "{0} / {1}";

    public SceneObject? countdownUI;
    public Text? countdownText;
    public SceneObject? countdownFinishPopup;
    public SceneObject? shootingGalleryUI;
    public Text? shootedCountText;
    public Text? currentRewardText;

    // The texts change a few times a run; they are written only then, not every frame.
    private int shownCount = -1;
    private int shownNeeded = -1;
    /// <summary>
    /// Count and reward start a run at 0, so -1 makes the first Update write them.
    /// </summary>
    private int shownReward = -1;

    protected override void Awake()
    {
        base.Awake();
        shootingGalleryUI?.SetActive(false);
        countdownFinishPopup?.SetActive(false);
    }

    protected override void OnAttachedMissionStarted(Mission mission)
    {
        base.OnAttachedMissionStarted(mission);
        // Hides a panel left open by an earlier run; OnCountdownCompleted opens it again.
        shootingGalleryUI?.SetActive(false);
    }

    public void OnCountdownStarted() => countdownUI?.SetActive(true);

    public void OnCountdownUpdate(int time)
    {
        if (countdownText is not null)
        {
            countdownText.text = time.ToString(CultureInfo.InvariantCulture);
        }
    }

    public void OnCountdownCompleted()
    {
        countdownFinishPopup?.SetActive(true);
        countdownUI?.SetActive(false);
        shootingGalleryUI?.SetActive(true);
    }

    public void OnCountdownCancelled()
    {
    }

    protected override void Update()
    {
        if (ActiveMission is not ShootingGalleryMission gallery)
        {
            return;
        }
        // The needed number is part of the same text, so a change in either rewrites it. The shown
        // values move only when there is a text to write to.
        if (shootedCountText is not null && (gallery.ShootedTargets != shownCount || gallery.neededTargetsToComplete != shownNeeded))
        {
            shownCount = gallery.ShootedTargets;
            shownNeeded = gallery.neededTargetsToComplete;
            shootedCountText.text = string.Format(CultureInfo.InvariantCulture, COUNT_FORMAT, shownCount, shownNeeded);
        }
        if (currentRewardText is not null && gallery.CurrentReward != shownReward)
        {
            shownReward = gallery.CurrentReward;
            currentRewardText.text = shownReward.ToString(CultureInfo.InvariantCulture);
        }
    }
}
