using CityDrive.Engine;

namespace CityDrive.Game.UI;

/// <summary>Colours its image by a gradient that eases toward 1 while the toggle above it is on.</summary>
public class ToggleImage : Behaviour
{
    public float fadeSpeed = 10f;
    public Gradient gradient = new();
    public Image? image;
    public Toggle? toggle;
    public float dot;

    protected override void Awake()
    {
        image ??= GetComponent<Image>();
        toggle ??= GetComponentInParent<Toggle>();
    }

    protected override void Update()
    {
        dot = ToggleText.Step(dot, toggle, fadeSpeed);
        if (image.Exists())
        {
            image.color = gradient.Evaluate(dot);
        }
    }
}
