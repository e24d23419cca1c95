using CityDrive.Engine;

namespace CityDrive.Game.UI;

/// <summary>One page of the update notes: its title.</summary>
public class PatchNoteConfig : ConfigAsset
{
    public string headerID = string.Empty;

    public string Header => TextLocalization.Localize(headerID);
}
