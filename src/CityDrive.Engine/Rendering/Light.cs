namespace CityDrive.Engine;

/// <summary>A light on its object. Headless nothing is lit; its kind, colour, strength, reach and shadows are kept.</summary>
public sealed class Light : Behaviour
{
    public enum LightType
    {
        Spot = 0,
        Directional = 1,
        Point = 2,
    }

    public enum LightShadows
    {
        None = 0,
        Hard = 1,
        Soft = 2,
    }

    public LightType type = LightType.Point;
    public Color color = new(1f, 1f, 1f);
    public float intensity = 1f;

    /// <summary>Reach in metres of a spot or point light.</summary>
    public float range = 10f;

    /// <summary>Full cone angle in degrees of a spot light.</summary>
    public float spotAngle = 30f;

    public LightShadows shadows = LightShadows.None;
}
