using System.Globalization;
using CityDrive.Game.Core;
using CityDrive.Game.UI;

namespace CityDrive.Game.Ownership;

/// <summary>A day tile that grants fuel canisters (its amount is the number of canisters).</summary>
public class CanisterTimedBonus : MoneyTimedBonus
{
    protected override void OnEarn()
    {
        GameState.CanisterCount += money;
        var config = GlobalAudioSystem.Config;
        GlobalAudioSystem.PlayGuiSound(config.canisterClip, config.canisterVolume);
    }

    protected override string AmountText => money.ToString(CultureInfo.InvariantCulture);
}
