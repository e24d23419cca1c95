using CityDrive.Engine;
using CityDrive.Game.UI;

namespace CityDrive.Game.Missions;

/// <summary>
/// The map marker of a mission's start place: coloured by whether the mission's chain is open, and
/// held at the map's edge with a badge while its first completion still pays double.
/// </summary>
public class MissionMapProjectable : MapProjectable
{
    public Mission? mission;

    public MissionMarkerHolder? markerHolder { get; private set; }

    protected override void Awake()
    {
        if (!mission.Exists())
        {
            mission = GetComponentInParent<Mission>(includeInactive: true);
        }
        base.Awake();
    }

    protected override void OnApplyProjection(RectTransform marker)
    {
        base.OnApplyProjection(marker);
        if (!mission.Exists())
        {
            return;
        }
        bool open = mission.AvailableInHierarchy;
        var image = marker.GetComponent<Image>();
        if (image is not null)
        {
            image.color = color.Evaluate(open ? 1f : 0f);
        }
        markerHolder = marker.GetComponent<MissionMarkerHolder>();
        holdInMap = open && !mission.IsCompleted && mission.doubleRewardAtFirstComplete;
        if (markerHolder is not null && markerHolder.doubleRewardUI.Exists())
        {
            markerHolder.doubleRewardUI.SetActive(holdInMap);
        }
    }
}
