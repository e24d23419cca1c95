namespace CityDrive.Game.City;

/// <summary>A police-light token: it grants nothing beyond the pick-up itself (its events and sound).</summary>
public class PoliceBlinkerPickup : WorldPickupItem
{
    protected override void OnPickup()
    {
    }
}
