using CityDrive.Game.UI;
using CityDrive.Game.Vehicles;

namespace CityDrive.Game.Ownership;

/// <summary>An update-notes page of new cars: each car's name and big picture.</summary>
public class CarPatchNoteConfig : ImagePatchNoteBaseConfig
{
    public string[] carIDs = Array.Empty<string>();

    /// <summary>The listed cars the catalogue knows, in list order; empty and unknown ids are skipped.</summary>
    public override TextImage[] Values
    {
        get
        {
            var values = new List<TextImage>(carIDs.Length);
            foreach (var id in carIDs)
            {
                if (!string.IsNullOrEmpty(id) && CarSettings.FindCarById(id) is { } car)
                {
                    values.Add(new TextImage(TextLocalization.Localize(car.id), car.bigIcon));
                }
            }
            return values.ToArray();
        }
    }
}
