using CityDrive.Engine;
using CityDrive.Game.Missions;

namespace CityDrive.Game.UI;

/// <summary>The map legend's mission icons, each shown or hidden by whether all its missions are completed.</summary>
public class LegendController : Behaviour
{
    public enum Mode
    {
        DISABLE_ON_COMPLETE = 0,
        ENABLE_ON_COMPLETE = 1,
    }

    public sealed class MissionLegendIcon
    {
        public SceneObject? icon;
        public Mode mode;
        public List<Mission?> missions = new();

        /// <summary>Every set mission is completed; an empty list counts as completed.</summary>
        public bool AllMissionsCompleted => missions.All(m => !m.Exists() || m!.IsCompleted);
    }

    public MissionLegendIcon[] icons = Array.Empty<MissionLegendIcon>();

    protected override void OnEnable()
    {
        foreach (var entry in icons)
        {
            if (!entry.icon.Exists())
            {
                continue;
            }
            switch (entry.mode)
            {
                case Mode.ENABLE_ON_COMPLETE:
                    entry.icon.SetActive(entry.AllMissionsCompleted);
                    break;
                case Mode.DISABLE_ON_COMPLETE:
                    entry.icon.SetActive(!entry.AllMissionsCompleted);
                    break;
            }
        }
    }
}
