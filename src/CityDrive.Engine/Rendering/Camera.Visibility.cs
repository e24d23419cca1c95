using System.Numerics;

namespace CityDrive.Engine;

// Enabled cameras on active objects are the views of the visibility pass.
public sealed partial class Camera
{
    internal int visibilitySlot = -1;
    internal RendererVisibility? visibility;

    internal override void OnAttached() => RendererVisibility.For(Runtime).cameraComponents++;

    internal override void OnComponentDestroyed()
    {
        base.OnComponentDestroyed();
        RendererVisibility.For(Runtime).cameraComponents--;
    }

    protected override void OnEnable() => RendererVisibility.For(Runtime).Add(this);

    protected override void OnDisable() => visibility?.Remove(this);

    /// <summary>
    /// Whether a world box meets this camera's view: in front of the near plane, nearer than the
    /// layer's cull distance and inside the four side planes. A box that straddles a plane counts as inside.
    /// </summary>
    public bool Sees(Bounds bounds, int layer = 0) => new View(this).Sees(bounds, layer);

    /// <summary>The planes of the view at the camera's present pose, worked out once for many boxes.</summary>
    internal readonly struct View
    {
        private readonly Camera camera;
        private readonly Vector3 origin;
        private readonly Vector3 forward;
        private readonly float near;
        private readonly Vector3 side0;
        private readonly Vector3 side1;
        private readonly Vector3 side2;
        private readonly Vector3 side3;
        private readonly float sideD0;
        private readonly float sideD1;

        public View(Camera camera)
        {
            this.camera = camera;
            var t = camera.Transform;
            var rotation = t.Rotation;
            origin = t.Position;
            forward = Vector3.Transform(Vector3.UnitZ, rotation);
            var right = Vector3.Transform(Vector3.UnitX, rotation);
            var up = Vector3.Transform(Vector3.UnitY, rotation);
            near = camera.nearClipPlane;
            if (camera.orthographic)
            {
                float halfHeight = camera.orthographicSize, halfWidth = camera.orthographicSize * camera.Aspect;
                side0 = right;
                side1 = -right;
                side2 = up;
                side3 = -up;
                sideD0 = halfWidth;
                sideD1 = halfHeight;
            }
            else
            {
                float tanV = MathF.Tan(camera.fieldOfView * 0.5f * Maths.Deg2Rad);
                float tanH = tanV * camera.Aspect;
                // Side planes through the eye: x >= -z tan(h), and so on.
                side0 = right + forward * tanH;
                side1 = -right + forward * tanH;
                side2 = up + forward * tanV;
                side3 = -up + forward * tanV;
                sideD0 = 0f;
                sideD1 = 0f;
            }
        }

        public bool Sees(Bounds bounds, int layer) => Sees(bounds.Center, bounds.Extents, camera.CullDistance(layer));

        /// <summary>Whether a world box (centre, half extents) meets the view nearer than <paramref name="far"/>.</summary>
        public bool Sees(Vector3 center, Vector3 extents, float far)
        {
            var c = center - origin;
            if (!Inside(forward, -near, c, extents) || !Inside(-forward, far, c, extents))
            {
                return false;
            }
            return Inside(side0, sideD0, c, extents) && Inside(side1, sideD0, c, extents) && Inside(side2, sideD1, c, extents) && Inside(side3, sideD1, c, extents);
        }

        /// <summary>The same camera with the same planes: what it sees has not changed.</summary>
        public bool SameAs(in View other) =>
            camera == other.camera && origin == other.origin && forward == other.forward && near == other.near
            && side0 == other.side0 && side1 == other.side1 && side2 == other.side2 && side3 == other.side3
            && sideD0 == other.sideD0 && sideD1 == other.sideD1;
    }

    /// <summary>Whether some point of the box (centre relative to the eye, half extents) has dot(n, p) + d >= 0.</summary>
    private static bool Inside(Vector3 n, float d, Vector3 center, Vector3 extents) =>
        Vector3.Dot(n, center) + d + Vector3.Dot(Vector3.Abs(n), extents) >= 0f;
}
