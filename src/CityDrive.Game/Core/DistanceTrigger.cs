/*
 * Each frame, one factor from the squared camera distance blends marker scale, icon height and
 * font size. Visibility events toggle the component itself, and enabling recalculates at once, so
 * a marker coming into view isn't left with stale sizes. Without a marker, the icon and text stay
 * untouched too.
 */
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Game.UI;

namespace CityDrive.Game.Core;

/// <summary>
/// A world-space marker whose size, icon height and label size follow the camera's distance; it
/// works only while its renderer is on screen. The distance range is in squared metres.
/// </summary>
public class DistanceTrigger : Behaviour
{
    public Engine.Transform? icon;
    public Text? text;
    public Engine.Transform? marker;
    public RenderVisibility? rendererVisibility;
    public Vector3 minMarkerScale = Vector3.One;
    public Vector3 maxMarkerScale = Vector3.One;
    public Vector2 minMaxIconHeight;
    public Vector2 minMaxTextSize;
    public Vector2 minMaxDistance;

    protected override void Awake()
    {
        if (rendererVisibility.Exists())
        {
            // Subscribed in Awake, not per enable, because the handler must still be reached while
            // the component is disabled to switch it back on.
            rendererVisibility.onVisibilityChanged += OnVisibilityChanged;
        }
    }

    protected override void OnEnable() => Recalculate();

    protected override void Update() => Recalculate();

    private void OnVisibilityChanged(bool isVisible) => Enabled = isVisible;

    private void Recalculate()
    {
        if (marker is null)
        {
            return;
        }
        float d2 = Vector3.DistanceSquared(StaticCamera.Position, marker.Position);
        // Squared limits make the blend non-linear in metres: with 100 and 400 (10 m and 20 m), 15
        // m gives (225 - 100) / 300, about 0.42.
        float t = Maths.InverseLerp(minMaxDistance.X, minMaxDistance.Y, d2);
        var scale = Vector3.Lerp(minMarkerScale, maxMarkerScale, t);
        marker.LocalScale = scale;
        // Height follows the Y scale, so a mesh reaching one unit below its pivot keeps its foot
        // at the parent's origin.
        marker.LocalPosition = new Vector3(0f, scale.Y, 0f);
        if (icon is not null)
        {
            icon.LocalPosition = new Vector3(0f, Maths.Lerp(minMaxIconHeight.X, minMaxIconHeight.Y, t), 0f);
        }
        if (text.Exists())
        {
            text.fontSize = (int)Maths.Lerp(minMaxTextSize.X, minMaxTextSize.Y, t);
        }
    }
}
