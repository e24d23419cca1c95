using System.Numerics;
using System.Runtime.InteropServices;
using SkiaSharp;

namespace CityDrive.Engine;

/// <summary>
/// Drawing: <see cref="Render"/> draws the renderers the camera sees into its target texture,
/// flat-shaded, far triangles first. A mesh renderer with a mesh draws its triangles; any other
/// renderer (and one without a mesh) draws its box. The colour is the sprite's colour or the
/// first material's, shaded by the first directional light (or light from above). Particles and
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
    private SKPoint[] points = Array.Empty<SKPoint>();
    private SKColor[] colours = Array.Empty<SKColor>();

    private static readonly Vector3 DefaultLight = Vector3.Normalize(new Vector3(-0.35f, -1f, 0.55f));
    private static readonly Color Untextured = new(0.75f, 0.75f, 0.75f);

    private readonly record struct Triangle(SKPoint A, SKPoint B, SKPoint C, float Depth, SKColor Colour);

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
        using var canvas = new SKCanvas(bitmap);
        if (clear)
        {
            canvas.Clear(RenderTexture.ToSkia(backgroundColor));
        }
        Collect(target.width, target.height);
        Draw(canvas);
    }

    private void Collect(int width, int height)
    {
        triangles.Clear();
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
        var frame = new Frame(eye, toCamera, light, width, height, aspect, orthographic, orthographicSize, MathF.Tan(fieldOfView * 0.5f * Maths.Deg2Rad), nearClipPlane);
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

    private void Draw(SKCanvas canvas)
    {
        int count = triangles.Count;
        if (count == 0)
        {
            return;
        }
        // Far first, so nearer triangles paint over them.
        CollectionsMarshal.AsSpan(triangles).Sort(static (x, y) => y.Depth.CompareTo(x.Depth));
        if (points.Length != count * 3)
        {
            points = new SKPoint[count * 3];
            colours = new SKColor[count * 3];
        }
        for (int i = 0; i < count; i++)
        {
            var t = triangles[i];
            points[i * 3] = t.A;
            points[i * 3 + 1] = t.B;
            points[i * 3 + 2] = t.C;
            colours[i * 3] = colours[i * 3 + 1] = colours[i * 3 + 2] = t.Colour;
        }
        // Vertex colours are blended with the paint's colour, so white leaves them as they are.
        using var paint = new SKPaint { IsAntialias = false, Color = SKColors.White };
        canvas.DrawVertices(SKVertexMode.Triangles, points, null, colours, paint);
    }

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
        foreach (var (a, b, c) in BoxFaces)
        {
            AddWorld(frame, corners[a], corners[b], corners[c], colour);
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
        var skColour = RenderTexture.ToSkia(new Color(colour.R * shade, colour.G * shade, colour.B * shade, 1f));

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
            var p0 = polygon[0];
            var p1 = polygon[i];
            var p2 = polygon[i + 1];
            float depthOfFace = (p0.Z + p1.Z + p2.Z) / 3f;
            triangles.Add(new Triangle(frame.ToPixels(p0), frame.ToPixels(p1), frame.ToPixels(p2), depthOfFace, skColour));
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
        Vector3 Eye, Quaternion ToCameraRotation, Vector3 Light, int Width, int Height, float Aspect, bool Orthographic, float OrthographicSize, float TanHalf, float Near)
    {
        public Vector3 ToCamera(Vector3 world) => Vector3.Transform(world - Eye, ToCameraRotation);

        public SKPoint ToPixels(Vector3 p)
        {
            float halfHeight = Orthographic ? OrthographicSize : TanHalf * p.Z;
            float halfWidth = halfHeight * Aspect;
            float x = (0.5f + 0.5f * p.X / halfWidth) * Width;
            float y = (0.5f - 0.5f * p.Y / halfHeight) * Height;
            return new SKPoint(x, y);
        }
    }
}
