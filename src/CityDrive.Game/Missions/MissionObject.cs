using CityDrive.Engine;

namespace CityDrive.Game.Missions;

/// <summary>A scene object whose visibility follows a mission's run.</summary>
public class MissionObject : Behaviour
{
    public enum MissionObjectType
    {
        /// <summary>Shown only while its mission runs.</summary>
        ENABLE_OWNED = 0,

        /// <summary>Shown only while its mission does not run.</summary>
        DISABLE_OWNED = 1,
    }

    public Mission? owner;

    /// <summary>Bit n stands for the mission type of value n.</summary>
    public int missionMask = -1;

    public MissionObjectType type = MissionObjectType.ENABLE_OWNED;
    public bool supportOnline;

    protected override void Awake()
    {
        if (!owner.Exists())
        {
            owner = GetComponentInParent<Mission>(includeInactive: true);
        }
        if (owner.Exists())
        {
            owner.AttachObject(this);
        }
    }
}
