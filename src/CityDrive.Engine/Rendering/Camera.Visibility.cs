using System.Numerics;

namespace CityDrive.Engine;

// Enabled cameras on active objects are the views of the visibility pass.
public sealed partial class Camera
{
    internal int visibilitySlot = -1;
    internal RendererVisibility? visibility;

    protected override void OnEnable() => RendererVisibility.For(Runtime).Add(this);

    protected override void OnDisable() => visibility?.Remove(this);

    /// <summary>
    /// Whether a world box meets this camera's view: in front of the near plane, nearer than the
    /// layer's cull distance and inside the four side planes. A box that straddles a plane counts as inside.
    /// </summary>
    public bool Sees(Bounds bounds, int layer = 0)
    {
        var t = Transform;
        var rotation = t.Rotation;
        var origin = t.Position;
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var c = bounds.Center - origin;
        var e = bounds.Extents;
        float far = CullDistance(layer);
        if (!Inside(forward, -nearClipPlane, c, e) || !Inside(-forward, far, c, e))
        {
            return false;
        }
        if (orthographic)
        {
            float halfHeight = orthographicSize, halfWidth = orthographicSize * Aspect;
            return Inside(right, halfWidth, c, e) && Inside(-right, halfWidth, c, e) && Inside(up, halfHeight, c, e) && Inside(-up, halfHeight, c, e);
        }
        float tanV = MathF.Tan(fieldOfView * 0.5f * Maths.Deg2Rad);
        float tanH = tanV * Aspect;
        // Side planes through the eye: x >= -z tan(h), and so on.
        return Inside(right + forward * tanH, 0f, c, e) && Inside(-right + forward * tanH, 0f, c, e) &&
            Inside(up + forward * tanV, 0f, c, e) && Inside(-up + forward * tanV, 0f, c, e);
    }

    /// <summary>Whether some point of the box (centre relative to the eye, half extents) has dot(n, p) + d >= 0.</summary>
    private static bool Inside(Vector3 n, float d, Vector3 center, Vector3 extents) =>
        Vector3.Dot(n, center) + d + Vector3.Dot(Vector3.Abs(n), extents) >= 0f;
}
