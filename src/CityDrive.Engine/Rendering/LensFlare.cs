namespace CityDrive.Engine;

/// <summary>A glow drawn where its object's light shines toward the camera; headless it only keeps its state.</summary>
public sealed class LensFlare : Behaviour
{
    public Color color = Color.White;

    /// <summary>How strongly the flare shows; 0 draws nothing.</summary>
    public float brightness = 1f;

    /// <summary>Units per second the drawn flare fades in or out toward being seen or hidden.</summary>
    public float fadeSpeed = 3f;

    /// <summary>Whether the flare shows anything: enabled with some brightness.</summary>
    public bool IsLit => IsActiveAndEnabled && brightness > 0f;
}
