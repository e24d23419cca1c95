namespace CityDrive.Engine;

/// <summary>A lens flare drawn over a light: its tint, brightness and fade speed. Headless the state is kept.</summary>
public sealed class LensFlare : Behaviour
{
    public Color color = Color.White;
    public float brightness = 1f;
    public float fadeSpeed = 3f;
}
