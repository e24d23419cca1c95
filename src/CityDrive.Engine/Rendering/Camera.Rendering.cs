using System.Numerics;
using System.Runtime.InteropServices;

namespace CityDrive.Engine;

/// <summary>
/// Drawing: <see cref="Render"/> draws the renderers the camera sees into its target texture,
/// flat-shaded, with a depth buffer so the nearest surface shows at every pixel. A mesh renderer with a mesh draws its triangles (both sides); any other
/// renderer (and one without a mesh) draws the faces of its box that are turned towards the camera. The colour is the sprite's colour or the
/// first material's, shaded by the first directional light (or light from above); a colour that
/// is partly transparent blends over what lies behind. Particles and
/// trails are effects and not drawn.
/// </summary>
public sealed partial class Camera
{
    /// <summary>Where it draws; none draws to the screen (a screenshot takes it from there).</summary>
    public RenderTexture? targetTexture;

    /// <summary>The colour of what is empty.</summary>
    public Color backgroundColor = new(0.19f, 0.3f, 0.47f);

    /// <summary>Cameras drawing to the screen draw in order of depth, lowest first.</summary>
    public float depth;

    private readonly List<Triangle> triangles = new();
    private readonly List<Triangle> seeThrough = new();
    private int[] pixels = Array.Empty<int>();
    private float[] nearness = Array.Empty<float>();

    private static readonly Vector3 DefaultLight = Vector3.Normalize(new Vector3(-0.35f, -1f, 0.55f));
    private static readonly Color Untextured = new(0.75f, 0.75f, 0.75f);

    /// <summary>A triangle in pixels (y down) with the inverse depth of each corner, which varies linearly across the screen.</summary>
    private readonly record struct Triangle(Vector3 A, Vector3 B, Vector3 C, int Colour, float Alpha, float Depth);

    /// <summary>Draws once into the target texture now; without one, nothing (the screen is drawn by a screenshot).</summary>
    public void Render()
    {
        if (targetTexture.Exists())
        {
            Render(targetTexture, clear: true);
        }
    }

    /// <summary>Draws into a texture (clearing it first when asked), whatever the camera's own target.</summary>
    internal void Render(RenderTexture target, bool clear)
    {
        var bitmap = target.Bitmap;
        // The bitmap's own size: the texture's size fields are public and may have been changed since.
        int width = bitmap.Width, height = bitmap.Height, count = width * height;
        if (pixels.Length != count)
        {
            pixels = new int[count];
            nearness = new float[count];
        }
        if (clear)
        {
            Array.Fill(pixels, Pack(backgroundColor));
        }
        else
        {
            Marshal.Copy(bitmap.GetPixels(), pixels, 0, count);
        }
        // Inverse depth: 0 is infinitely far, so anything drawn is nearer.
        Array.Clear(nearness);
        Collect(width, height);
        for (int i = 0; i < triangles.Count; i++)
        {
            Fill(triangles[i], width, height);
        }
        // See-through surfaces (glass) blend over what is behind them, farthest first, and hide nothing.
        CollectionsMarshal.AsSpan(seeThrough).Sort(static (x, y) => y.Depth.CompareTo(x.Depth));
        for (int i = 0; i < seeThrough.Count; i++)
        {
            Fill(seeThrough[i], width, height);
        }
        Marshal.Copy(pixels, 0, bitmap.GetPixels(), count);
        bitmap.NotifyPixelsChanged();
    }

    /// <summary>Fills the pixels whose centres lie inside the triangle where it is nearer than what is there.</summary>
    private void Fill(in Triangle t, int width, int height)
    {
        var a = t.A;
        var b = t.B;
        var c = t.C;
        float area = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (MathF.Abs(area) < 1e-8f)
        {
            return;
        }
        if (area < 0f)
        {
            (b, c) = (c, b);
            area = -area;
        }
        int minX = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X))));
        int maxX = Math.Min(width - 1, (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X))));
        int minY = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y))));
        int maxY = Math.Min(height - 1, (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y))));
        float inverseArea = 1f / area;
        for (int y = minY; y <= maxY; y++)
        {
            float py = y + 0.5f;
            int row = (height - 1 - y) * width;
            // Each edge function is linear along the row: only the span where all three can hold is
            // visited (two pixels wider each side; the test below still decides), not the whole bounding
            // box, which for a long thin triangle across the view is mostly empty.
            float lo = minX, hi = maxX;
            if (!Narrow(ref lo, ref hi, c.Y - b.Y, (c.X - b.X) * (py - b.Y) + (c.Y - b.Y) * b.X)
                || !Narrow(ref lo, ref hi, a.Y - c.Y, (a.X - c.X) * (py - c.Y) + (a.Y - c.Y) * c.X)
                || !Narrow(ref lo, ref hi, b.Y - a.Y, (b.X - a.X) * (py - a.Y) + (b.Y - a.Y) * a.X))
            {
                continue;
            }
            int fromX = Math.Max(minX, (int)MathF.Floor(lo - 0.5f) - 2);
            int toX = Math.Min(maxX, (int)MathF.Ceiling(hi - 0.5f) + 2);
            for (int x = fromX; x <= toX; x++)
            {
                float px = x + 0.5f;
                float w0 = (c.X - b.X) * (py - b.Y) - (c.Y - b.Y) * (px - b.X);
                float w1 = (a.X - c.X) * (py - c.Y) - (a.Y - c.Y) * (px - c.X);
                float w2 = (b.X - a.X) * (py - a.Y) - (b.Y - a.Y) * (px - a.X);
                if (w0 < 0f || w1 < 0f || w2 < 0f)
                {
                    continue;
                }
                float near = (w0 * a.Z + w1 * b.Z + w2 * c.Z) * inverseArea;
                int at = row + x;
                if (near > nearness[at])
                {
                    if (t.Alpha >= 1f)
                    {
                        nearness[at] = near;
                        pixels[at] = t.Colour;
                    }
                    else
                    {
                        pixels[at] = Blend(t.Colour, pixels[at], t.Alpha);
                    }
                }
            }
        }
    }

    /// <summary>
    /// Narrows [lo, hi] to the pixel centres px where the edge function constant - slope * px is not
    /// negative; false when nothing is left.
    /// </summary>
    private static bool Narrow(ref float lo, ref float hi, float slope, float constant)
    {
        if (slope == 0f)
        {
            return constant >= 0f;
        }
        float bound = constant / slope;
        if (!float.IsFinite(bound))
        {
            return true; // too steep to narrow by; the per-pixel test decides
        }
        if (slope > 0f)
        {
            hi = MathF.Min(hi, bound);
        }
        else
        {
            lo = MathF.Max(lo, bound);
        }
        return lo <= hi + 2f;
    }

    private static int Blend(int over, int under, float alpha)
    {
        int result = 255 << 24;
        for (int shift = 0; shift < 24; shift += 8)
        {
            float top = (over >> shift) & 0xFF;
            float bottom = (under >> shift) & 0xFF;
            result |= (int)(top * alpha + bottom * (1f - alpha) + 0.5f) << shift;
        }
        return result;
    }

    /// <summary>A colour as the texture's RGBA bytes in one little-endian int.</summary>
    private static int Pack(Color c)
    {
        var s = RenderTexture.ToSkia(c);
        return s.Red | s.Green << 8 | s.Blue << 16 | s.Alpha << 24;
    }

    private void Collect(int width, int height)
    {
        triangles.Clear();
        seeThrough.Clear();
        var visibility = Runtime.Services.Get<RendererVisibility>();
        if (visibility is null)
        {
            return;
        }
        var view = new View(this);
        var camera = Transform;
        var eye = camera.Position;
        var toCamera = Quaternion.Inverse(camera.Rotation);
        var light = Vector3.Transform(LightDirection(), toCamera);
        float aspect = aspectOverride > 0f ? aspectOverride : (float)width / height;
        var frame = new Frame(eye, Vector3.Transform(Vector3.UnitZ, camera.Rotation), toCamera, light, width, height, aspect, orthographic, orthographicSize, MathF.Tan(fieldOfView * 0.5f * Maths.Deg2Rad), nearClipPlane);
        foreach (var renderer in visibility.All)
        {
            if (renderer is ParticleSystemRenderer or TrailRenderer || !renderer.IsActiveAndEnabled)
            {
                continue;
            }
            int layer = renderer.SceneObject.Layer;
            if (!view.Sees(renderer.Bounds, layer))
            {
                continue;
            }
            var colour = ColourOf(renderer);
            var matrix = renderer.Transform.LocalToWorldMatrix;
            var mesh = renderer is MeshRenderer ? renderer.GetComponent<MeshFilter>()?.sharedMesh : null;
            if (mesh.Exists() && mesh.Triangles.Length >= 3)
            {
                var vertices = mesh.Vertices;
                var corners = mesh.Triangles;
                for (int i = 0; i + 2 < corners.Length; i += 3)
                {
                    int a = corners[i], b = corners[i + 1], c = corners[i + 2];
                    if ((uint)a >= (uint)vertices.Length || (uint)b >= (uint)vertices.Length || (uint)c >= (uint)vertices.Length)
                    {
                        continue;
                    }
                    AddWorld(frame, Vector3.Transform(vertices[a], matrix), Vector3.Transform(vertices[b], matrix), Vector3.Transform(vertices[c], matrix), colour);
                }
            }
            else
            {
                AddBox(frame, renderer.localCenter, renderer.localSize, matrix, colour);
            }
        }
    }

    /// <summary>
    /// Two triangles a face, the faces across x, then y, then z; the first triangle's first and
    /// third corners are opposite corners of the face.
    /// </summary>
    private static readonly (int, int, int)[] BoxFaces =
    {
        (0, 1, 3), (0, 3, 2), (4, 6, 7), (4, 7, 5), (0, 4, 5), (0, 5, 1),
        (2, 3, 7), (2, 7, 6), (0, 2, 6), (0, 6, 4), (1, 5, 7), (1, 7, 3),
    };

    private void AddBox(in Frame frame, Vector3 center, Vector3 size, Matrix4x4 matrix, Color colour)
    {
        var half = size * 0.5f;
        Span<Vector3> corners = stackalloc Vector3[8];
        for (int i = 0; i < 8; i++)
        {
            var local = center + new Vector3((i & 4) != 0 ? half.X : -half.X, (i & 2) != 0 ? half.Y : -half.Y, (i & 1) != 0 ? half.Z : -half.Z);
            corners[i] = Vector3.Transform(local, matrix);
        }
        var middle = Vector3.Transform(center, matrix);
        // A box is closed, so only the faces turned towards the eye can show: the others are hidden
        // behind them, and from inside the box (an eye in a car drawn as its box) none shows. A
        // face's normal is turned to point away from the box's middle, which holds under mirroring
        // and shearing scales; a flat box has no inside, and both its sides are kept.
        for (int f = 0; f < BoxFaces.Length; f += 2)
        {
            var (a, b, c) = BoxFaces[f];
            float thickness = (f / 4) switch { 0 => size.X, 1 => size.Y, _ => size.Z };
            if (MathF.Abs(thickness) > 1e-6f)
            {
                var faceMiddle = (corners[a] + corners[c]) * 0.5f;
                var normal = Vector3.Cross(corners[b] - corners[a], corners[c] - corners[a]);
                if (Vector3.Dot(normal, faceMiddle - middle) < 0f)
                {
                    normal = -normal;
                }
                var sight = frame.Orthographic ? frame.Forward : faceMiddle - frame.Eye;
                if (Vector3.Dot(sight, normal) > 0f)
                {
                    continue;
                }
            }
            AddWorld(frame, corners[a], corners[b], corners[c], colour);
            var (d, e, g) = BoxFaces[f + 1];
            AddWorld(frame, corners[d], corners[e], corners[g], colour);
        }
    }

    private void AddWorld(in Frame frame, Vector3 a, Vector3 b, Vector3 c, Color colour)
    {
        var ca = frame.ToCamera(a);
        var cb = frame.ToCamera(b);
        var cc = frame.ToCamera(c);
        var normal = Vector3.Cross(cb - ca, cc - ca);
        if (normal.LengthSquared() < 1e-12f)
        {
            return;
        }
        normal = Vector3.Normalize(normal);
        // Two-sided: a face lit from behind is lit as much, so winding never darkens a face.
        float shade = 0.4f + 0.6f * MathF.Abs(Vector3.Dot(normal, -frame.Light));
        int packed = Pack(new Color(colour.R * shade, colour.G * shade, colour.B * shade, 1f));
        float alpha = Maths.Clamp01(colour.A);
        if (alpha <= 0.004f)
        {
            return;
        }
        var list = alpha >= 0.996f ? triangles : seeThrough;
        alpha = alpha >= 0.996f ? 1f : alpha;

        // Clip against the near plane: keep the part in front of it (up to four corners).
        Span<Vector3> polygon = stackalloc Vector3[4];
        int n = 0;
        ReadOnlySpan<Vector3> input = stackalloc Vector3[] { ca, cb, cc };
        for (int i = 0; i < 3; i++)
        {
            var p = input[i];
            var q = input[(i + 1) % 3];
            bool pIn = p.Z >= frame.Near;
            bool qIn = q.Z >= frame.Near;
            if (pIn)
            {
                polygon[n++] = p;
            }
            if (pIn != qIn)
            {
                float t = (frame.Near - p.Z) / (q.Z - p.Z);
                polygon[n++] = Vector3.Lerp(p, q, t);
            }
        }
        if (n < 3)
        {
            return;
        }
        for (int i = 1; i + 1 < n; i++)
        {
            float depthOfFace = (polygon[0].Z + polygon[i].Z + polygon[i + 1].Z) / 3f;
            list.Add(new Triangle(frame.ToPixels(polygon[0]), frame.ToPixels(polygon[i]), frame.ToPixels(polygon[i + 1]), packed, alpha, depthOfFace));
        }
    }

    private static Color ColourOf(Renderer renderer)
    {
        if (renderer is SpriteRenderer sprite)
        {
            return sprite.color;
        }
        var material = renderer.sharedMaterial;
        return material.Exists() ? material.color : Untextured;
    }

    private Vector3 LightDirection()
    {
        foreach (var light in World.FindObjectsOfType<Light>())
        {
            if (light.IsActiveAndEnabled && light.type == Light.LightType.Directional)
            {
                return Vector3.Transform(Vector3.UnitZ, light.Transform.Rotation);
            }
        }
        return DefaultLight;
    }

    /// <summary>One drawing's mapping from world to camera space and on to pixels (y down).</summary>
    private readonly record struct Frame(
        Vector3 Eye, Vector3 Forward, Quaternion ToCameraRotation, Vector3 Light, int Width, int Height, float Aspect, bool Orthographic, float OrthographicSize, float TanHalf, float Near)
    {
        public Vector3 ToCamera(Vector3 world) => Vector3.Transform(world - Eye, ToCameraRotation);

        /// <summary>Pixels from the lower-left corner, and the nearness: inverse depth, or for an orthographic view a falling linear function of depth.</summary>
        public Vector3 ToPixels(Vector3 p)
        {
            float halfHeight = Orthographic ? OrthographicSize : TanHalf * p.Z;
            float halfWidth = halfHeight * Aspect;
            float x = (0.5f + 0.5f * p.X / halfWidth) * Width;
            float y = (0.5f + 0.5f * p.Y / halfHeight) * Height;
            return new Vector3(x, y, Orthographic ? 1f - p.Z / 1e5f : 1f / p.Z);
        }
    }
}
