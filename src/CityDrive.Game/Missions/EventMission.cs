using CityDrive.Engine;
using CityDrive.Game.OnlineServices;

namespace CityDrive.Game.Missions;

/// <summary>
/// A timed mission offered only by chance: when it wakes it draws once whether it shows while the
/// game scene stays loaded.
/// </summary>
public abstract class EventMission : TimedMission
{
    /// <summary>Chance in percent that the event shows after the game scene loads.</summary>
    public float chance = 1f;

    public bool EventShown { get; protected set; }

    protected override void Awake()
    {
        base.Awake();
        float draw = Rng.Range(0f, 100f);
        EventShown = draw < chance;
        if (EventShown)
        {
            Analytics.CustomEvent("mission_event_shown", new AnalyticsParameterBuilder().Add("event", missionID).Build());
        }
    }
}
