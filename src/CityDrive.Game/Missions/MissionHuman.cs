using CityDrive.Engine;
using CityDrive.Game.City;
using CityDrive.Game.Vehicles;

namespace CityDrive.Game.Missions;

/// <summary>
/// A pedestrian used as a mission character: placed and posed by the mission instead of roaming,
/// and able to take a passenger seat in a car and get out again.
/// </summary>
public class MissionHuman : Citizen
{
    public const string STAGE_PARAMETER = "stage";

    /// <summary>Starting poses kept by missions.</summary>
    public record struct TransformData(System.Numerics.Vector3 position, System.Numerics.Quaternion rotation)
    {
        public TransformData(Engine.Transform transform)
            : this(transform.Position, transform.Rotation)
        {
        }
    }

    public bool IsInCar { get; private set; }

    public SitPlace? SitPlace { get; private set; }

    /// <summary>The pose number given to the animator last.</summary>
    public int Stage { get; private set; }

    /// <summary>Stands the character up where the mission put it, with the agent off until the mission moves it.</summary>
    public override void Refresh()
    {
        base.Refresh();
        SetStage(0);
        if (!useSharedWalkableMask && agent.Exists() && CityLifeSettings.Instance is { } settings)
        {
            agent.areaMask = settings.citizenConfig.navMeshAgentConfig.walkableMask;
        }
        if (agent.Exists())
        {
            agent.Enabled = false;
        }
    }

    public void SetStage(int stage)
    {
        Stage = stage;
        if (animator.Exists())
        {
            animator.SetInteger(STAGE_PARAMETER, stage);
        }
    }

    /// <summary>Sits on the seat and rides with the car; collisions no longer touch it.</summary>
    public void SitInCar(SitPlace place)
    {
        ArgumentNullException.ThrowIfNull(place);
        SitPlace = place;
        IsInCar = true;
        SetCollidersEnabled(false);
        walkable = false;
        if (agent.Exists())
        {
            agent.Enabled = false;
        }
        Transform.SetParent(place.Transform, worldPositionStays: true);
        Transform.LocalPosition = System.Numerics.Vector3.Zero;
        Transform.LocalRotation = System.Numerics.Quaternion.Identity;
        SetStage(1);
    }

    /// <summary>Gets out beside the seat's door and can walk again; nothing when not in a car.</summary>
    public void GetOutFromCar(Engine.Transform? parent)
    {
        if (!IsInCar)
        {
            return;
        }
        Transform.SetParent(parent, worldPositionStays: true);
        if (SitPlace.Exists())
        {
            Transform.Position = SitPlace.EnterPosition;
        }
        walkable = true;
        if (agent.Exists())
        {
            agent.Enabled = true;
        }
        SetStage(0);
        IsInCar = false;
        SitPlace = null;
        SetCollidersEnabled(true);
    }

    private void SetCollidersEnabled(bool enabled)
    {
        foreach (var collider in GetComponentsInChildren<Collider>(includeInactive: true))
        {
            collider.Enabled = enabled;
        }
    }
}
