/*
 * Converts the target's world position to picture coordinates during OnGUI and writes the result
 * to one of two rectangles, chosen by mapType. The arrow's rotation is set in either mode, and the
 * same point goes to pathGraphic when drawPath is on. Without a target or a picture, nothing is
 * updated.
 */
using System.Numerics;
using CityDrive.Engine;

namespace CityDrive.Game.UI;

/// <summary>
/// A simple minimap that places the player arrow (STATIC_MAP) or the whole picture (DYNAMIC_MAP)
/// by scaling the target's world position with one factor and an offset.
/// </summary>
public class MinimapController : Behaviour
{
    public enum MapType
    {
        STATIC_MAP = 0,
        DYNAMIC_MAP = 1,
    }

    public Engine.Transform? target;
    public MapType mapType;
    public RectTransform? minimapRect;
    public RectTransform? positionRect;
    public Vector3 rotationOffset;
    public Vector3 positionOffset;

    /// <summary>Picture units per world unit.</summary>
    public float scaleFactor = 0.261f;

    public bool drawPath;
    public MinimapPathGraphic? pathGraphic;

    protected override void Start()
    {
        if (minimapRect.Exists() && minimapRect.GetComponent<Image>() is { } image)
        {
            image.preserveAspect = true;
        }
    }

    protected override void OnGUI()
    {
        if (target is null || !minimapRect.Exists())
        {
            return;
        }
        var v = positionOffset + target.Position * scaleFactor;
        // World X and Z become picture X and Y; height moves to Z, which Place drops. At scale
        // 0.261 with no offset, (100, 5, 200) lands at (26.1, 52.2).
        var placed = new Vector3(v.X, v.Z, v.Y);
        if (mapType == MapType.STATIC_MAP)
        {
            Place(positionRect, placed);
        }
        else
        {
            Place(minimapRect, placed);
        }
        if (positionRect.Exists())
        {
            // The heading is negated: a yaw of 90 with no offset gives a Z angle of -90.
            positionRect.Transform.LocalEulerAngles = new Vector3(0f, 0f, -(target.EulerAngles.Y + rotationOffset.Y));
        }
        if (drawPath && pathGraphic.Exists())
        {
            // MinimapPathGraphic zeroes its point after adding it to the mesh, so a fresh one is
            // supplied here.
            pathGraphic.pathPoint = placed;
        }
    }

    private static void Place(RectTransform? rect, Vector3 position)
    {
        if (rect.Exists())
        {
            rect.anchoredPosition = new Vector2(position.X, position.Y);
        }
    }
}
