using CityDrive.Engine;

namespace CityDrive.Game.UI;

/// <summary>Colours its text by a gradient that eases toward 1 while the toggle above it is on.</summary>
public class ToggleText : Behaviour
{
    public float fadeSpeed = 10f;
    public Gradient gradient = new();
    public Text? text;
    public Toggle? toggle;
    public float dot;

    protected override void Awake()
    {
        text ??= GetComponent<Text>();
        toggle ??= GetComponentInParent<Toggle>();
    }

    protected override void Update()
    {
        dot = Step(dot, toggle, fadeSpeed);
        if (text.Exists())
        {
            text.color = gradient.Evaluate(dot);
        }
    }

    /// <summary>One frame of the 0..1 ease toward the toggle's state.</summary>
    internal static float Step(float dot, Toggle? toggle, float fadeSpeed)
    {
        bool on = toggle.Exists() && toggle.IsOn;
        return Maths.Clamp01(dot + (on ? 1f : -1f) * fadeSpeed * Time.DeltaTime);
    }
}
