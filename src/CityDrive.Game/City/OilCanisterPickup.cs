using CityDrive.Game.Core;
using CityDrive.Game.UI;

namespace CityDrive.Game.City;

/// <summary>A fuel canister: one more in the player's stock.</summary>
public class OilCanisterPickup : WorldPickupItem
{
    protected override void OnPickup()
    {
        GameState.CanisterCount++;
        var config = GlobalAudioSystemConfig.Instance;
        GlobalAudioSystem.PlayGuiSound(config.canisterClip, config.canisterVolume);
    }
}
