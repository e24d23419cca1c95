/*
 * Pairs a picture with a colour that stays white unless the two-argument constructor sets it; the
 * picture may be null.
 */
using System.Numerics;
using CityDrive.Engine;

namespace CityDrive.Game.UI;

/// <summary>A picture and its colour.</summary>
public class ImageData
{
    public static readonly Vector4 defaultColor = Vector4.Zero;

    public Sprite? icon;
    public Color color = Color.White;

    public ImageData()
    {
    }

    public ImageData(Sprite? icon, Color color)
    {
        this.icon = icon;
        this.color = color;
    }
}
