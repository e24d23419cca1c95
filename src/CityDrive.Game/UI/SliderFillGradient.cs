using CityDrive.Engine;

namespace CityDrive.Game.UI;

/// <summary>Colours its image by a gradient at the share of the slider above it.</summary>
public class SliderFillGradient : Behaviour
{
    public Gradient gradient = new();
    public Image? image;
    public Slider? slider;

    protected override void OnEnable()
    {
        image = GetComponent<Image>();
        slider = GetComponentInParent<Slider>();
    }

    protected override void OnGUI()
    {
        if (slider.Exists() && image.Exists())
        {
            image.color = gradient.Evaluate(slider.maxValue != 0f ? slider.value / slider.maxValue : 0f);
        }
    }
}
