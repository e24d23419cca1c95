namespace CityDrive.Game.UI;

/// <summary>A map marker of a plain place.</summary>
public class PlaceMapProjectable : MapProjectable
{
}
