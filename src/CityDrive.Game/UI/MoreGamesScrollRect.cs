/*
 * Pairs the ready-made children of the scroll content with links by index, once, in Awake;
 * children past the last link are hidden, and links past the last child get no entry.
 */
using CityDrive.Engine;

namespace CityDrive.Game.UI;

/// <summary>A scroll list of the makers' other games: one entry per link, each opening its address.</summary>
public class MoreGamesScrollRect : Behaviour
{
    public sealed class GameLink
    {
        public Sprite? icon;
        public string url = string.Empty;
    }

    public GameLink[] links = Array.Empty<GameLink>();

    protected override void Awake()
    {
        var content = GetComponent<ScrollRect>()?.content;
        if (!content.Exists())
        {
            return;
        }
        var parent = content.Transform;
        for (int i = 0; i < parent.ChildCount; i++)
        {
            var child = parent.GetChild(i).SceneObject;
            bool used = i < links.Length;
            child.SetActive(used);
            if (!used || child.GetComponent<Button>() is not { } button)
            {
                continue;
            }
            // Declared inside the loop, so each click handler keeps its own link; capturing i
            // instead would leave them all reading its final value.
            var link = links[i];
            if (button.GetComponent<Image>() is { } image)
            {
                image.sprite = link.icon;
            }
            button.onClick.AddListener(() => Application.OpenURL(link.url));
        }
    }
}
