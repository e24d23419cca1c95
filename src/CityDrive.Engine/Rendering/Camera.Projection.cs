using System.Numerics;

namespace CityDrive.Engine;

/// <summary>
/// Projection of the camera (perspective or orthographic) onto the screen of the current runtime,
/// per-layer cull distances, and the search for the first active camera. Screen points are pixels
/// from the lower-left corner; viewport points are 0..1; z is the depth along the camera's forward.
/// </summary>
public sealed partial class Camera
{
    /// <summary>Layers a camera keeps a cull distance for.</summary>
    public const int LayerCount = 32;

    private readonly float[] cullDistances = new float[LayerCount];
    private float aspectOverride;

    /// <summary>
    /// Drawing distance per layer, 32 entries; 0 means the far clip plane. Read returns a copy;
    /// writing copies the given entries (at most 32) and clears the rest.
    /// </summary>
    public float[] LayerCullDistances
    {
        get => (float[])cullDistances.Clone();
        set
        {
            Array.Clear(cullDistances);
            if (value is not null)
            {
                Array.Copy(value, cullDistances, Math.Min(value.Length, LayerCount));
            }
        }
    }

    /// <summary>The drawing distance of a layer: its cull distance, or the far clip plane without one.</summary>
    public float CullDistance(int layer)
    {
        float distance = layer is >= 0 and < LayerCount ? cullDistances[layer] : 0f;
        return distance > 0f ? MathF.Min(distance, farClipPlane) : farClipPlane;
    }

    /// <summary>Width in pixels of what it draws into: its target texture, or the screen.</summary>
    public int PixelWidth => targetTexture.Exists() ? targetTexture.width : Screen.Width;

    public int PixelHeight => targetTexture.Exists() ? targetTexture.height : Screen.Height;

    /// <summary>Width over height: its target's (texture or screen) unless set; setting 0 or less goes back to the target's.</summary>
    public float Aspect
    {
        get => aspectOverride > 0f ? aspectOverride : PixelHeight > 0 ? (float)PixelWidth / PixelHeight : 1f;
        set => aspectOverride = value > 0f && float.IsFinite(value) ? value : 0f;
    }

    public void ResetAspect() => aspectOverride = 0f;

    private ScreenState Screen => SceneObject.Runtime.Screen;

    /// <summary>
    /// Viewport point of a world point. Behind the camera a perspective projection divides by a
    /// negative depth, so x and y come out mirrored through the centre and z is negative.
    /// </summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var local = Vector3.Transform(world - Transform.Position, Quaternion.Inverse(Transform.Rotation));
        float depth = local.Z;
        float halfHeight, halfWidth;
        if (orthographic)
        {
            halfHeight = orthographicSize;
            halfWidth = orthographicSize * Aspect;
            return new Vector3(0.5f + 0.5f * SafeRatio(local.X, halfWidth), 0.5f + 0.5f * SafeRatio(local.Y, halfHeight), depth);
        }
        // w = depth; a point in the camera's plane would divide by zero, so it stays just in front.
        float w = MathF.Abs(depth) < 1e-6f ? (depth < 0f ? -1e-6f : 1e-6f) : depth;
        float tanHalf = MathF.Tan(fieldOfView * 0.5f * Maths.Deg2Rad);
        halfHeight = tanHalf * w;
        halfWidth = halfHeight * Aspect;
        return new Vector3(0.5f + 0.5f * SafeRatio(local.X, halfWidth), 0.5f + 0.5f * SafeRatio(local.Y, halfHeight), depth);
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var viewport = WorldToViewportPoint(world);
        return new Vector3(viewport.X * PixelWidth, viewport.Y * PixelHeight, viewport.Z);
    }

    /// <summary>The world point at a viewport point whose z is the depth along the camera's forward.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var (x, y) = ViewportOffsets(viewport.X, viewport.Y);
        var local = orthographic ? new Vector3(x, y, viewport.Z) : new Vector3(x * viewport.Z, y * viewport.Z, viewport.Z);
        return Transform.Position + Vector3.Transform(local, Transform.Rotation);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen) =>
        ViewportToWorldPoint(new Vector3(ScreenToViewport(screen.X, PixelWidth), ScreenToViewport(screen.Y, PixelHeight), screen.Z));

    public Vector3 ScreenToViewportPoint(Vector3 screen) =>
        new(ScreenToViewport(screen.X, PixelWidth), ScreenToViewport(screen.Y, PixelHeight), screen.Z);

    public Vector3 ViewportToScreenPoint(Vector3 viewport) => new(viewport.X * PixelWidth, viewport.Y * PixelHeight, viewport.Z);

    /// <summary>The ray from the near plane through a viewport point.</summary>
    public Ray ViewportPointToRay(Vector3 viewport)
    {
        var (x, y) = ViewportOffsets(viewport.X, viewport.Y);
        var rotation = Transform.Rotation;
        if (orthographic)
        {
            var origin = Transform.Position + Vector3.Transform(new Vector3(x, y, nearClipPlane), rotation);
            return new Ray(origin, Vector3.Transform(Vector3.UnitZ, rotation));
        }
        var direction = Vector3.Transform(new Vector3(x, y, 1f), rotation);
        return new Ray(Transform.Position + direction * nearClipPlane, direction);
    }

    public Ray ScreenPointToRay(Vector3 screen) => ViewportPointToRay(ScreenToViewportPoint(screen));

    /// <summary>
    /// Whether a world point is drawn: in front of the camera, inside the view, nearer than the
    /// layer's cull distance and not nearer than the near plane.
    /// </summary>
    public bool IsPointVisible(Vector3 world, int layer = 0)
    {
        var viewport = WorldToViewportPoint(world);
        return viewport.Z >= nearClipPlane && viewport.Z <= CullDistance(layer) &&
            viewport.X is >= 0f and <= 1f && viewport.Y is >= 0f and <= 1f;
    }

    /// <summary>
    /// The first enabled camera on an active object in the loaded scenes, in the engine's search
    /// order; none when there is none.
    /// </summary>
    public static Camera? FindFirstActive()
    {
        if (Runtime.Current.Services.Get<RendererVisibility>() is not { cameraComponents: > 0 })
        {
            return null;
        }
        var first = World.FindObjectOfType<Camera>();
        if (first is null || first.Enabled)
        {
            return first;
        }
        // Rare: the first camera found is switched off, so look through all of them.
        foreach (var camera in World.FindObjectsOfType<Camera>())
        {
            if (camera.Enabled)
            {
                return camera;
            }
        }
        return null;
    }

    /// <summary>Camera-space x and y at depth 1 (perspective) or in world units (orthographic) for a viewport point.</summary>
    private (float X, float Y) ViewportOffsets(float vx, float vy)
    {
        float halfHeight = orthographic ? orthographicSize : MathF.Tan(fieldOfView * 0.5f * Maths.Deg2Rad);
        float halfWidth = halfHeight * Aspect;
        return ((vx * 2f - 1f) * halfWidth, (vy * 2f - 1f) * halfHeight);
    }

    private static float ScreenToViewport(float pixels, int size) => size > 0 ? pixels / size : 0f;

    private static float SafeRatio(float value, float half) => half == 0f ? 0f : value / half;
}
