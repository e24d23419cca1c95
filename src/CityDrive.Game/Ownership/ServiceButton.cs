using CityDrive.Engine;

namespace CityDrive.Game.Ownership;

/// <summary>One option tile of the car service screen: picture, price badges and the lock over it.</summary>
public class ServiceButton : Behaviour
{
    /// <summary>A badge: its area and its text.</summary>
    public class PriceConfig
    {
        public SceneObject? ui;
        public Text? text;

        public void SetActive(bool active)
        {
            if (ui.Exists())
            {
                ui.SetActive(active);
            }
        }
    }

    public Button? button;
    public Image? image;
    public PriceConfig money = new();
    public PriceConfig free = new();
    public PriceConfig ad = new();
    public SceneObject? locked;
    public Text? lockedText;
}
