using CityDrive.Engine;

namespace CityDrive.Game.Ownership;

/// <summary>The apply button of a car service panel, with its price and ad badges.</summary>
public class ServiceApplyButton : Behaviour
{
    public SceneObject? price;
    public Text? text;
    public SceneObject? ad;
    public Button? button;

    protected override void Awake()
    {
        button = GetComponent<Button>();
        var screen = GetComponentInParent<CarServiceUI>(true);
        if (button.Exists() && screen.Exists())
        {
            button.onClick.AddListener(screen.OnApplyPressed);
        }
    }
}
