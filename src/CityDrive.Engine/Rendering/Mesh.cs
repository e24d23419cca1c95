using System.Numerics;

namespace CityDrive.Engine;

/// <summary>
/// Triangle mesh data whose vertices may be rewritten at run time (dents, skid marks). Headless
/// nothing is drawn; positions, normals, tangents, colours, uvs, triangles and bounds are kept.
/// The Set* calls copy into buffers that grow only when needed, so rewriting a mesh every frame
/// allocates nothing once it has reached its size.
/// </summary>
public sealed class Mesh : EngineObject
{
    private Vector3[] vertexBuffer = Array.Empty<Vector3>();
    private Vector3[] normalBuffer = Array.Empty<Vector3>();
    private Vector4[] tangentBuffer = Array.Empty<Vector4>();
    private Color[] colorBuffer = Array.Empty<Color>();
    private Vector2[] uvBuffer = Array.Empty<Vector2>();
    private int[] triangleBuffer = Array.Empty<int>();
    private int vertexCount;
    private int normalCount;
    private int tangentCount;
    private int colorCount;
    private int uvCount;
    private int triangleCount;

    public Mesh()
    {
    }

    public Mesh(string name)
    {
        Name = name;
    }

    /// <summary>The box around the vertices in the mesh's space, as last recomputed.</summary>
    public Bounds bounds { get; private set; }

    /// <summary>Times the vertices were written (diagnostics and tests).</summary>
    public int Version { get; private set; }

    /// <summary>A copy of the positions; setting copies them in.</summary>
    public Vector3[] vertices
    {
        get => Vertices.ToArray();
        set => SetVertices(value);
    }

    public Vector3[] normals
    {
        get => Normals.ToArray();
        set => SetNormals(value);
    }

    public Vector4[] tangents
    {
        get => tangentBuffer.AsSpan(0, tangentCount).ToArray();
        set => SetTangents(value);
    }

    public Color[] colors
    {
        get => colorBuffer.AsSpan(0, colorCount).ToArray();
        set => SetColors(value);
    }

    public Vector2[] uv
    {
        get => uvBuffer.AsSpan(0, uvCount).ToArray();
        set => SetUVs(value);
    }

    public int[] triangles
    {
        get => Triangles.ToArray();
        set => SetTriangles(value);
    }

    /// <summary>The positions without a copy.</summary>
    public ReadOnlySpan<Vector3> Vertices => vertexBuffer.AsSpan(0, vertexCount);

    public ReadOnlySpan<Vector3> Normals => normalBuffer.AsSpan(0, normalCount);

    public ReadOnlySpan<Vector4> Tangents => tangentBuffer.AsSpan(0, tangentCount);

    public ReadOnlySpan<Color> Colors => colorBuffer.AsSpan(0, colorCount);

    public ReadOnlySpan<Vector2> UVs => uvBuffer.AsSpan(0, uvCount);

    public ReadOnlySpan<int> Triangles => triangleBuffer.AsSpan(0, triangleCount);

    public int VertexCount => vertexCount;

    public void SetVertices(ReadOnlySpan<Vector3> source)
    {
        Copy(source, ref vertexBuffer, ref vertexCount);
        Version++;
    }

    public void SetNormals(ReadOnlySpan<Vector3> source) => Copy(source, ref normalBuffer, ref normalCount);

    public void SetTangents(ReadOnlySpan<Vector4> source) => Copy(source, ref tangentBuffer, ref tangentCount);

    public void SetColors(ReadOnlySpan<Color> source) => Copy(source, ref colorBuffer, ref colorCount);

    public void SetUVs(ReadOnlySpan<Vector2> source) => Copy(source, ref uvBuffer, ref uvCount);

    /// <summary>Sets the triangle list (three vertex indices each); indices outside the vertices are refused.</summary>
    public void SetTriangles(ReadOnlySpan<int> source)
    {
        if (source.Length % 3 != 0)
        {
            throw new ArgumentException("A triangle list holds three indices per triangle.", nameof(source));
        }
        foreach (int index in source)
        {
            if ((uint)index >= (uint)vertexCount)
            {
                throw new ArgumentException("Triangle index " + index + " is outside the mesh's " + vertexCount + " vertices.", nameof(source));
            }
        }
        Copy(source, ref triangleBuffer, ref triangleCount);
    }

    /// <summary>Removes all data; the buffers are kept for reuse.</summary>
    public void Clear()
    {
        vertexCount = normalCount = tangentCount = colorCount = uvCount = triangleCount = 0;
        bounds = default;
    }

    public void RecalculateBounds()
    {
        if (vertexCount == 0)
        {
            bounds = default;
            return;
        }
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (int i = 0; i < vertexCount; i++)
        {
            min = Vector3.Min(min, vertexBuffer[i]);
            max = Vector3.Max(max, vertexBuffer[i]);
        }
        var box = default(Bounds);
        box.SetMinMax(min, max);
        bounds = box;
    }

    /// <summary>Area-weighted vertex normals from the triangles.</summary>
    public void RecalculateNormals()
    {
        if (normalBuffer.Length < vertexCount)
        {
            normalBuffer = new Vector3[vertexCount];
        }
        normalCount = vertexCount;
        Array.Clear(normalBuffer, 0, vertexCount);
        for (int t = 0; t + 2 < triangleCount; t += 3)
        {
            int a = triangleBuffer[t], b = triangleBuffer[t + 1], c = triangleBuffer[t + 2];
            var n = Vector3.Cross(vertexBuffer[b] - vertexBuffer[a], vertexBuffer[c] - vertexBuffer[a]);
            normalBuffer[a] += n;
            normalBuffer[b] += n;
            normalBuffer[c] += n;
        }
        for (int i = 0; i < vertexCount; i++)
        {
            float length = normalBuffer[i].Length();
            normalBuffer[i] = length > 1e-12f ? normalBuffer[i] / length : Vector3.UnitY;
        }
    }

    /// <summary>A separate copy with the same data.</summary>
    public Mesh Copy()
    {
        var copy = new Mesh(Name);
        copy.SetVertices(Vertices);
        copy.SetNormals(Normals);
        copy.SetTangents(Tangents);
        copy.SetColors(Colors);
        copy.SetUVs(UVs);
        copy.SetTriangles(Triangles);
        copy.bounds = bounds;
        return copy;
    }

    private static void Copy<T>(ReadOnlySpan<T> source, ref T[] buffer, ref int count)
    {
        if (buffer.Length < source.Length)
        {
            // Geometric growth: a mesh that grows by a little each frame (skid marks) reallocates rarely.
            buffer = new T[Math.Max(source.Length, buffer.Length * 2)];
        }
        source.CopyTo(buffer);
        count = source.Length;
    }
}
