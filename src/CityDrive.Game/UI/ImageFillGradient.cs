using CityDrive.Engine;

namespace CityDrive.Game.UI;

/// <summary>Colours its image by a gradient at the image's fill amount, in every interface pass.</summary>
public class ImageFillGradient : Behaviour
{
    public Gradient gradient = new();

    /// <summary>The image on this object, found when the component wakes.</summary>
    protected Image? image;

    protected override void Awake()
    {
        image = GetComponent<Image>();
    }

    protected override void OnGUI()
    {
        if (image.Exists() && gradient is not null)
        {
            image.color = gradient.Evaluate(image.fillAmount);
        }
    }
}
