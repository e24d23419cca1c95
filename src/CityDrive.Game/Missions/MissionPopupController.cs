/*
 * Listens to the static Mission.onComplete event and staggers the popups whose entry lists the
 * completed mission. Enabling hides the popups and subscribes, and disabling unsubscribes. ShowAll
 * sends the first-launch mission through the same handler, without a completion.
 */
using CityDrive.Engine;
using CityDrive.Game.Core;
using CityDrive.Game.UI;

namespace CityDrive.Game.Missions;

/// <summary>
/// The popups configured for a mission's first completion, shown one after another a short delay
/// apart while their layout arranges them.
/// </summary>
public class MissionPopupController : Behaviour
{
    public class Popup
    {
        public TimedPopup? popup;
        public List<Mission> missions = new();
    }

    public float delay = 0.2f;
    public LayoutGroup? layout;
    public List<Popup> popups = new();

    /// <summary>The scene's first-launch mission, whose cascade <see cref="ShowAll"/> plays.</summary>
    public Mission? firstLaunchMission;

    protected override void OnEnable()
    {
        foreach (var entry in popups)
        {
            if (entry.popup.Exists())
            {
                entry.popup.SceneObject.SetActive(false);
            }
        }
        Mission.onComplete += OnMissionCompleted;
    }

    protected override void OnDisable() => Mission.onComplete -= OnMissionCompleted;

    public void ShowAll()
    {
        if (firstLaunchMission.Exists())
        {
            OnMissionCompleted(firstLaunchMission);
        }
    }

    private void OnMissionCompleted(Mission mission)
    {
        int shown = 0;
        foreach (var entry in popups)
        {
            if (!entry.missions.Contains(mission) || !entry.popup.Exists())
            {
                continue;
            }
            var popup = entry.popup;
            // The counter rises only for matching entries, so skipped ones leave no gap: with a
            // delay of 0.2, three matches start after 0, 0.2 and 0.4 seconds.
            CoroutineUtility.Do(this, popup.Show, delay * shown);
            shown++;
        }
        if (layout.Exists())
        {
            var group = layout;
            group.Enabled = true;
            // The layout stays on one delay beyond the last start, 0.6 seconds for three popups at
            // 0.2.
            CoroutineUtility.Do(this, () => group.Enabled = false, delay * shown);
        }
    }
}
