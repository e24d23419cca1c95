/*
 * Shows the robbery's running loot as a number, worked out from the attached mission's captured
 * pieces and written only when it changes. The reward group stays hidden from Awake and from each
 * mission start until the robbery calls OnGlassBroken.
 */
using System.Globalization;
using CityDrive.Engine;
using CityDrive.Game.Missions;
using CityDrive.Game.UI;

namespace CityDrive.Game.PoliceCrimeTutorial;

/// <summary>The robbery's display: the loot taken so far, shown once the window is smashed.</summary>
public class JewelryMissionUI : MissionUI
{
    public GUIGroup? currentRewardUI;
    public Text? currentRewardText;
    public JewelryStoreRobbery? mission;

    /// <summary>
    /// Starting at -1 makes a first loot of 0 count as a change, so it gets written.
    /// </summary>
    private int shownLoot = -1;

    protected override void Awake()
    {
        base.Awake();
        currentRewardUI?.SceneObject.SetActive(false);
    }

    public override void OnStartMission()
    {
        base.OnStartMission();
        currentRewardUI?.SceneObject.SetActive(false);
    }

    protected override void OnAttachedMissionChanged(Mission? newAttachedMission)
    {
        base.OnAttachedMissionChanged(newAttachedMission);
        mission = newAttachedMission as JewelryStoreRobbery;
    }

    public void OnGlassBroken() => currentRewardUI?.Show();

    protected override void UpdateUI()
    {
        base.UpdateUI();
        if (mission is null || currentRewardText is null)
        {
            return;
        }
        // With 50 per object and 3 captured pieces the text reads 150.
        int loot = mission.rewardPerObject * mission.CapturedObjects;
        if (loot != shownLoot)
        {
            shownLoot = loot;
            currentRewardText.text = loot.ToString(CultureInfo.InvariantCulture);
        }
    }
}
