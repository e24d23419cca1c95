namespace CityDrive.Engine;

/// <summary>Whether a renderer casts shadows (headless it is only kept).</summary>
public enum ShadowCastingMode
{
    Off = 0,
    On = 1,
}
