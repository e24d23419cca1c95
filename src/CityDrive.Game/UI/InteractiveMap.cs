/*
 * Turns world positions into picture positions and lays the map out in each late or fixed update.
 * Enabling derives the calibration and resets zoom and offset; Refresh then reads them, so the
 * input methods change only numbers and the layout follows at the next refresh. The offset and
 * projected points are in picture units before zoom, which is multiplied in when the picture and
 * arrow are placed. A write to the zoom must be followed by UpdateScales, or the picture and icon
 * scales fall out of step. Markers join through ProjectTransform and leave through
 * StopTransformProjection.
 */
using CityDrive.Game.OnlineServices;
using System.Collections;
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Game.Core;

namespace CityDrive.Game.UI;

/// <summary>
/// A map or minimap of the interface: a picture of the city calibrated by two world-to-picture
/// reference points. It projects its target as the player arrow and every enabled marker as an
/// icon. A STATIC map can be dragged and zoomed in powers of two; a DYNAMIC one moves under a
/// fixed arrow, optionally zooming with the target's speed, and keeps pinned markers on its rim.
/// Rectangles are placed by their anchored positions, which stand for their local positions.
/// </summary>
public class InteractiveMap : Behaviour
{
    public enum MapType
    {
        STATIC = 0,
        DYNAMIC = 1,
    }

    public sealed class GPSPoint
    {
        public Engine.Transform? pos3dTransform;
        public RectTransform? pos2dTransform;

        /// <summary>
        /// A missing transform reads as the origin, so two unset reference points give zero
        /// distances, for which CalculateScreenPosition returns the corner instead of dividing.
        /// </summary>
        public Vector3 pos3d => pos3dTransform?.Position ?? Vector3.Zero;

        public Vector3 pos2d => pos2dTransform.Exists()
            ? new Vector3(pos2dTransform.anchoredPosition, pos2dTransform.Transform.LocalPosition.Z)
            : Vector3.Zero;
    }

    /// <summary>Target speed in km/h at which the speed zoom reaches <see cref="maxZoom"/>.</summary>
    public const float MAX_ZOOM_SPEED = 200f;

    public Engine.Transform? target;
    public Sprite? mapSprite;
    public MapType type = MapType.STATIC;
    public GPSPoint bottomLeft = new();
    public GPSPoint topRight = new();
    public Vector3 rotationOffset;
    public RectTransform? maskRect;
    public RectTransform? minimapRect;
    public RectTransform? positionRect;
    public RectTransform[] legendIcons = Array.Empty<RectTransform>();
    public float markerScaleFactor = 1f;
    public RectTransform? container;
    public ObjectTemplate? objectTemplate;
    public bool dynamicZoomFactor;
    public int maxZoomFactor = 10;
    public int defaultZoomFactor;
    public float zoomSpeed = 1f;
    public float moveSpeed = 1f;
    public float maxOffset = 200f;
    public float zoomTime = 0.2f;
    public Vector2 offset;
    public bool calculateOnFixedUpdate;
    public Vector3 bottomRight3d;
    public Vector3 bottomRight2d;
    public float zoom = 1f;
    public float defaultZoom = 1f;
    public float maxZoom = 1f;
    public float legendZoom = 1f;
    public Vector3 mapScale;
    public Vector3 legendScale;
    public float xDistance3d;
    public float xDistance2d;
    public float yDistance3d;
    public float yDistance2d;
    public Vector2 targetScreenPosition;
    /// <summary>
    /// The arrow's pivot in the picture's own units, around which pinned markers are held. It keeps
    /// its last value while there is no arrow rectangle.
    /// </summary>
    public Vector2 mapLocalCenter;
    public float targetZoom = 1f;
    /// <summary>
    /// Exponent of the last stepped zoom: 3 stands for a zoom of 8.
    /// </summary>
    public int zoomPow;
    public bool moveToPlayerPosition;
    public bool shownPaused;
    public readonly Dictionary<MapProjectable, RectTransform> mapProjectables = new();
    public readonly List<MapProjectable> staticMarkers = new();
    public readonly List<float> cachedZoomValues = new();
    public float mapSize;
    public Rigidbody? targetRig;

    private Routine? zoomRoutine;

    /// <summary>The zoom; setting it sets the scales without clamping.</summary>
    public float ZoomFactor
    {
        get => zoom;
        // A running step animation overwrites the value on its next frame.
        set
        {
            zoom = value;
            UpdateScales();
        }
    }

    protected override void Awake()
    {
        // The index equals the exponent: a maximum factor of 3 gives 1, 2, 4, 8. Clearing first
        // keeps that true if this runs again.
        cachedZoomValues.Clear();
        for (int i = 0; i <= maxZoomFactor; i++)
        {
            cachedZoomValues.Add(MathF.Pow(2f, i));
        }
    }

    protected override void OnEnable()
    {
        // The third corner takes its east side from one reference and its south side from the
        // other; projection measures from it. All this is read here only, so a reference point
        // moved later counts after the next enable.
        bottomRight3d = new Vector3(topRight.pos3d.X, topRight.pos3d.Y, bottomLeft.pos3d.Z);
        bottomRight2d = new Vector3(topRight.pos2d.X, bottomLeft.pos2d.Y, bottomLeft.pos2d.Z);
        xDistance3d = MathF.Abs(bottomRight3d.X - bottomLeft.pos3d.X);
        yDistance3d = MathF.Abs(topRight.pos3d.Z - bottomRight3d.Z);
        xDistance2d = MathF.Abs(bottomRight2d.X - bottomLeft.pos2d.X);
        yDistance2d = MathF.Abs(topRight.pos2d.Y - bottomRight2d.Y);
        zoomPow = defaultZoomFactor;
        defaultZoom = MathF.Pow(2f, defaultZoomFactor);
        zoom = targetZoom = defaultZoom;
        UpdateScales();
        offset = Vector2.Zero;
        maxZoom = MathF.Pow(2f, maxZoomFactor);
        // The first refresh that has both a target and a picture centres on the target and clears
        // this.
        moveToPlayerPosition = true;
    }

    protected override void OnDisable()
    {
        StopAllRoutines();
        // A stopped routine never reaches the line that clears its own handle.
        zoomRoutine = null;
        // A clock already running at 0.1 or faster is left alone, and so is the volume.
        if (shownPaused && Time.TimeScale < 0.1f)
        {
            Time.TimeScale = 1f;
            AudioListener.Volume = 1f;
        }
    }

    /// <summary>Opens the map over a paused game (time goes on while online).</summary>
    public void ShowPaused()
    {
        shownPaused = true;
        GetComponent<GUIGroup>()?.Show();
        if (VantorNetwork.IsConnected)
        {
            Time.TimeScale = 1f;
            AudioListener.Volume = 1f;
            return;
        }
        Time.TimeScale = 0f;
        AudioListener.Volume = 0f;
        CoroutineUtility.StartUnscaledTimeUpdate(this, SceneObject, CoroutineUtility.UNSCALED_INTERVAL);
    }

    public void ZoomIn() => StepZoom(inward: true);

    public void ZoomOut() => StepZoom(inward: false);

    public void OnZoom(float zoomDelta)
    {
        // Adds linearly, unlike the doubling steps, so the zoom can rest between powers of two;
        // StepZoom then rounds to a neighbouring power.
        zoom = Maths.Clamp(zoom + zoomSpeed * zoomDelta, 1f, maxZoom);
        UpdateScales();
    }

    public void OnDrag(PointerEventData eventData) => OnMove(eventData.Delta);

    public void OnMove(Vector2 swipe)
    {
        // Dividing by the zoom makes the picture follow the pointer equally at any zoom: at zoom 4
        // and move speed 1, a swipe of 40 adds 10, which Refresh multiplies back to 40. The offset
        // is then shortened to a circle of radius maxOffset, keeping its direction.
        var moved = offset + swipe * moveSpeed * (1f / zoom);
        float length = moved.Length();
        offset = length > maxOffset && length > 0f ? moved * (maxOffset / length) : moved;
    }

    /// <summary>A world point's position on the picture.</summary>
    public Vector2 CalculateScreenPosition(Vector3 point)
    {
        var d = bottomRight3d - new Vector3(point.X, 0f, point.Z);
        float length = d.Length();
        // The corner itself has no direction to take an angle from, and an uncalibrated map would
        // divide by zero.
        if (length <= 0f || xDistance3d == 0f || yDistance3d == 0f)
        {
            return new Vector2(bottomRight2d.X, bottomRight2d.Y);
        }
        // The angle is measured from the negative Z axis. Clamping keeps a rounding error just
        // past 1 from making Acos return NaN.
        float cos = Maths.Clamp(Vector3.Dot(new Vector3(0f, 0f, -1f), d) / length, -1f, 1f);
        float a = MathF.Acos(cos);
        // Sine gives the distance west of the corner and the next line's term the distance north,
        // each scaled to the picture. With the corner at (100, 0, 0), world sides of 100, picture
        // sides of 50 and picture corner (25, -25), the point (50, 0, 50) lands on (0, 0).
        float x = bottomRight2d.X - length * MathF.Sin(a) / xDistance3d * xDistance2d;
        float y = bottomRight2d.Y + length * MathF.Sin(MathF.PI / 2f - a) / yDistance3d * yDistance2d;
        return new Vector2(x, y);
    }

    public RectTransform? ProjectTransform(MapProjectable marker) => ProjectTransform(marker, objectTemplate);

    /// <summary>The marker's icon object on this map, made from the template the first time.</summary>
    public RectTransform? ProjectTransform(MapProjectable marker, ObjectTemplate? template)
    {
        // An icon destroyed elsewhere fails the second test, and a new one then takes its
        // dictionary entry.
        if (mapProjectables.TryGetValue(marker, out var existing) && existing.Exists())
        {
            return existing;
        }
        if (template is null)
        {
            Log.ErrorFormat("Map {0} has no icon template for marker {1}.", SceneObject.Name, marker.SceneObject.Name);
            return null;
        }
        var icon = Runtime.Instantiate(template, container.Exists() ? container.Transform : Transform);
        icon.SetActive(true);
        var rect = icon.GetComponent<RectTransform>() ?? icon.AddComponent<RectTransform>();
        mapProjectables[marker] = rect;
        if (marker.staticMarker && !staticMarkers.Contains(marker))
        {
            staticMarkers.Add(marker);
        }
        // Places the icon at once, so it does not sit at the template's position until the next
        // refresh.
        RefreshMarker(marker, rect);
        return rect;
    }

    public bool StopTransformProjection(MapProjectable marker)
    {
        staticMarkers.Remove(marker);
        if (!mapProjectables.Remove(marker, out var icon))
        {
            return false;
        }
        // The icon may already be destroyed; the result is still true, because the marker was
        // registered.
        if (icon.Exists())
        {
            World.Destroy(icon.SceneObject);
        }
        return true;
    }

    protected override void LateUpdate()
    {
        if (!calculateOnFixedUpdate)
        {
            Refresh();
        }
    }

    protected override void FixedUpdate()
    {
        if (calculateOnFixedUpdate)
        {
            Refresh();
        }
    }

    private void Refresh()
    {
        if (target is not null)
        {
            // The body is looked up again only when the cached one is gone or belongs to another
            // target.
            if (!targetRig.Exists() || targetRig.SceneObject != target.SceneObject)
            {
                targetRig = target.SceneObject.GetComponent<Rigidbody>();
            }
        }
        if (dynamicZoomFactor && targetRig.Exists() && type == MapType.DYNAMIC)
        {
            // The factor 3.6 turns metres per second into km/h: at 25 m/s the fraction is 90 / 200
            // = 0.45, so zooms of 1 and 11 give a goal of 5.5.
            targetZoom = Maths.Lerp(defaultZoom, maxZoom, targetRig.velocity.Length() * 3.6f / MAX_ZOOM_SPEED);
            // The zoom rises at half the rate at which it falls back.
            float rate = targetZoom > zoom ? 5f : 10f;
            zoom = Maths.Lerp(zoom, targetZoom, Time.UnscaledDeltaTime * rate);
            UpdateScales();
        }
        if (maskRect.Exists())
        {
            // Half the shorter side of the mask is the radius within which pinned markers are
            // kept.
            var size = maskRect.Rect.Size;
            mapSize = MathF.Min(MathF.Abs(size.X), MathF.Abs(size.Y)) * 0.5f;
        }
        if (!minimapRect.Exists())
        {
            return;
        }
        var p = target is not null ? CalculateScreenPosition(target.Position) : Vector2.Zero;
        if (moveToPlayerPosition && target is not null)
        {
            offset = -p;
            moveToPlayerPosition = false;
        }
        minimapRect.Transform.LocalScale = mapScale;
        if (type == MapType.STATIC)
        {
            minimapRect.anchoredPosition = offset * zoom;
            if (target is not null && positionRect.Exists())
            {
                // Right after centring, the offset is the negated target position, so the arrow
                // starts at zero.
                positionRect.anchoredPosition = (offset + p) * zoom;
            }
        }
        else
        {
            // Shifting by the negated position brings the target's point under the fixed arrow.
            // Without a target the point is zero and the picture stays centred.
            minimapRect.anchoredPosition = -p * zoom;
            if (target is not null && positionRect.Exists())
            {
                positionRect.anchoredPosition = Vector2.Zero;
            }
        }
        if (positionRect.Exists())
        {
            if (target is not null)
            {
                positionRect.Transform.LocalEulerAngles = new Vector3(0f, 0f, -(target.EulerAngles.Y + rotationOffset.Y));
            }
            // Must come after the picture is scaled and moved, since the conversion reads its
            // current rectangle, and before the markers, which use the result.
            mapLocalCenter = ToLocal(minimapRect, CanvasPivot(positionRect));
        }
        foreach (var icon in legendIcons)
        {
            if (icon.Exists())
            {
                icon.Transform.LocalScale = legendScale;
            }
        }
        foreach (var (marker, icon) in mapProjectables)
        {
            RefreshMarker(marker, icon);
        }
    }

    private void RefreshMarker(MapProjectable marker, RectTransform icon)
    {
        if (!icon.Exists() || marker.selfTransform is null)
        {
            return;
        }
        var q = CalculateScreenPosition(marker.selfTransform.Position);
        if (marker.holdInMap && type == MapType.DYNAMIC)
        {
            var size = icon.LocalRect.Size;
            float diagonal = MathF.Sqrt(size.X * size.X + size.Y * size.Y);
            float scale = markerScaleFactor * marker.markerScale;
            // Half a mask less the icon's diagonal, brought back to picture units. A radius of
            // 100, a 30 by 40 icon at scale 1 and zoom 2 give (100 - 50) / 2 = 25, so a marker 50
            // away is pulled to half its distance.
            float limit = (mapSize - (scale != 0f ? diagonal / scale : 0f)) / zoom;
            var v = q - mapLocalCenter;
            float length = v.Length();
            if (length > limit && length > 0f)
            {
                // A limit below zero, when the icon outgrows the mask, puts the marker on the
                // centre instead of flipping it to the opposite side.
                v *= MathF.Max(limit, 0f) / length;
            }
            q = mapLocalCenter + v;
        }
        icon.anchoredPosition = q;
        icon.Transform.LocalScale = legendScale * (marker.markerScale * markerScaleFactor);
        icon.Transform.LocalEulerAngles = marker.calculateRotation
            ? new Vector3(0f, 0f, -(marker.selfTransform.EulerAngles.Y + marker.rotationOffset))
            : Vector3.Zero;
        if (marker.holdInMap)
        {
            icon.Transform.SetAsLastSibling();
        }
    }

    private void StepZoom(bool inward)
    {
        int step;
        if (IsCachedZoom(zoom))
        {
            step = inward ? zoomPow + 1 : zoomPow - 1;
        }
        else
        {
            // Between powers, the step goes to the nearest one in the asked direction: zoom 3 has
            // a logarithm of about 1.58, so inward gives 4 and outward 2. The floor on the zoom
            // keeps the logarithm finite.
            float log = MathF.Log2(MathF.Max(zoom, 1e-6f));
            step = inward ? (int)MathF.Ceiling(log) : (int)MathF.Floor(log);
        }
        zoomPow = Math.Clamp(step, 0, maxZoomFactor);
        targetZoom = zoomPow < cachedZoomValues.Count ? cachedZoomValues[zoomPow] : MathF.Pow(2f, zoomPow);
        // Two animations at once would both write the zoom.
        StopRoutine(zoomRoutine);
        zoomRoutine = StartRoutine(ZoomAnimation());
    }

    private bool IsCachedZoom(float value)
    {
        foreach (float cached in cachedZoomValues)
        {
            // The tolerance grows with the power, since float rounding does too.
            if (MathF.Abs(cached - value) <= 1e-4f * cached)
            {
                return true;
            }
        }
        return false;
    }

    private IEnumerator ZoomAnimation()
    {
        yield return null;
        float start = zoom;
        float timer = zoomTime;
        while (true)
        {
            // The timer runs down, so the fraction falls from 1 at the start to 0 at the goal:
            // from 1 to 2 over 0.2 seconds, 0.1 left gives 1.5. Unscaled time keeps it moving on a
            // paused map.
            zoom = Maths.Lerp(targetZoom, start, zoomTime > 0f ? timer / zoomTime : 0f);
            UpdateScales();
            timer -= Time.UnscaledDeltaTime;
            if (timer < 0f)
            {
                break;
            }
            yield return null;
        }
        // Landing exactly on the goal lets the next step recognise a cached power.
        zoom = targetZoom;
        UpdateScales();
        zoomRoutine = null;
    }

    private void UpdateScales()
    {
        mapScale = new Vector3(zoom);
        // The inverse cancels the picture's scale, so icons inside it keep their screen size.
        legendZoom = zoom != 0f ? 1f / zoom : 0f;
        legendScale = new Vector3(legendZoom);
    }

    /// <summary>An element's pivot in canvas units.</summary>
    private static Vector2 CanvasPivot(RectTransform rect)
    {
        var local = rect.LocalRect;
        var world = rect.Rect;
        var scale = Scale(world, local);
        // The local rectangle is measured from the pivot: a local minimum of -50 at scale 2 with a
        // canvas minimum of 200 puts the pivot at 300.
        return world.Min - local.Min * scale;
    }

    /// <summary>A canvas point in an element's own units, relative to its pivot.</summary>
    private static Vector2 ToLocal(RectTransform rect, Vector2 canvasPoint)
    {
        var local = rect.LocalRect;
        var world = rect.Rect;
        var scale = Scale(world, local);
        var origin = world.Min - local.Min * scale;
        var d = canvasPoint - origin;
        return new Vector2(scale.X != 0f ? d.X / scale.X : 0f, scale.Y != 0f ? d.Y / scale.Y : 0f);
    }

    /// <summary>
    /// Canvas units per local unit on each axis; an empty side counts as 1 to avoid dividing by
    /// zero.
    /// </summary>
    private static Vector2 Scale(RectF world, RectF local) => new(
        local.Width != 0f ? world.Width / local.Width : 1f,
        local.Height != 0f ? world.Height / local.Height : 1f);
}
