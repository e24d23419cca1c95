using CityDrive.Engine;

namespace CityDrive.Game.City;

/// <summary>Sits on a pedestrian's ragdoll root and forwards every collision that begins there to the pedestrian.</summary>
public class CitizenCollisionDetector : Behaviour
{
    public Citizen? citizen;

    protected override void Awake() => citizen = GetComponentInParent<Citizen>(includeInactive: true);

    protected override void OnCollisionEnter(Collision collision)
    {
        if (citizen.Exists())
        {
            citizen.OnRagdollCollision(collision);
        }
    }
}
