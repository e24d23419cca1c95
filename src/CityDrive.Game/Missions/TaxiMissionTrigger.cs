using CityDrive.Engine;
using CityDrive.Game.Core;

namespace CityDrive.Game.Missions;

/// <summary>The pick-up or drop-off zone of a taxi ride: it only reports the car to its mission.</summary>
public class TaxiMissionTrigger : MissionTrigger
{
    /// <summary>The taxi mission moves and switches this zone itself.</summary>
    public override bool ManagedByMission => false;

    protected override void TriggerEnter(Collider other) => Report(other, true);

    protected override void TriggerExit(Collider other) => Report(other, false);

    private void Report(Collider other, bool inTrigger)
    {
        if (mission is TaxiMission taxi && Utilities.IsMaskContainsLayer(mask, other.SceneObject.Layer))
        {
            if (other.GetComponentInParent<Vehicles.VDX_EnterExitCar>() is { isPlayerIn: false })
            {
                return;
            }
            taxi.OnPlayerInTaxiMissionTrigger(type, inTrigger);
        }
    }
}
