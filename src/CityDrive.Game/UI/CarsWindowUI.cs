using CityDrive.Engine;
using CityDrive.Game.Ownership;
using CityDrive.Game.Vehicles;

namespace CityDrive.Game.UI;

/// <summary>The window a garage or showroom marker opens on the map to show its cars.</summary>
public class CarsWindowUI : Behaviour
{
    public List<GarageCarImage> images = new();
    public Sprite? emptyCarImage;
    public GUIGroup? guiGroup;

    /// <summary>One slot per entry (an empty entry shows the empty picture, dimmed); slots past the list are switched off.</summary>
    public void ShowCarImages(CarState?[] cars)
    {
        for (int i = 0; i < images.Count; i++)
        {
            var slot = images[i];
            if (!slot.Exists())
            {
                continue;
            }
            bool used = i < cars.Length;
            slot.SceneObject.SetActive(used);
            if (!used)
            {
                continue;
            }
            var car = cars[i];
            if (slot.icon.Exists())
            {
                slot.icon.sprite = car is null ? emptyCarImage : car.bigIcon;
                slot.icon.color = car is null ? new Color(0.75f, 0.75f, 0.75f, 0.75f) : Color.White;
            }
            if (slot.carName.Exists())
            {
                slot.carName.text = car is null ? string.Empty : TextLocalization.Localize(car.id);
            }
        }
        if (guiGroup.Exists())
        {
            guiGroup.Show();
        }
    }

    public void Hide()
    {
        if (guiGroup.Exists())
        {
            guiGroup.Hide();
        }
    }
}
