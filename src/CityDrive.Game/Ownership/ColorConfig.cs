/*
 * Adds one colour to the base option, white unless set otherwise.
 */
using CityDrive.Engine;

namespace CityDrive.Game.Ownership;

/// <summary>A colour option.</summary>
public class ColorConfig : BaseConfig
{
    public Color color = Color.White;
}
