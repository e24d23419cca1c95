using CityDrive.Engine;

namespace CityDrive.Game.OnlineServices;

/// <summary>One player's entry on a scene display: avatar, nickname, a disconnected mark, a number and a distance.</summary>
public class PlayerUI : Behaviour
{
    public Image? avatar;
    public Text? nickname;
    public SceneObject? disconnected;
    public Text? number;
    public Text? distance;

    public CanvasGroup? CanvasGroup { get; private set; }

    protected override void Awake() => CanvasGroup = GetComponent<CanvasGroup>();
}
