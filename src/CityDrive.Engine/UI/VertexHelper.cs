/*
 * Collects a mesh as a vertex list and a list of corner indices into it. Vertices must go in
 * before the triangles that use them, because AddTriangle checks corners against the current
 * count. Clear empties both lists, so the next fill numbers from 0.
 */
using System.Numerics;

namespace CityDrive.Engine;

/// <summary>The vertices and triangles a graphic fills for drawing; reused between fills.</summary>
public sealed class VertexHelper
{
    private readonly List<UIVertex> vertices = new();
    private readonly List<int> indices = new();

    public int currentVertCount => vertices.Count;

    public int currentIndexCount => indices.Count;

    public IReadOnlyList<UIVertex> Vertices => vertices;

    /// <summary>Triangle corners, three per triangle, as vertex indices.</summary>
    public IReadOnlyList<int> Indices => indices;

    public void Clear()
    {
        // Both lists keep their capacity, so a refill of the same size allocates nothing.
        vertices.Clear();
        indices.Clear();
    }

    public void AddVert(Vector3 position, Color color, Vector2 uv0) => vertices.Add(new UIVertex(position, color, uv0));

    public void AddVert(UIVertex vertex) => vertices.Add(vertex);

    /// <summary>
    /// UIVertex is a struct, so this is a copy; changes need SetVertex to take effect.
    /// </summary>
    public UIVertex GetVertex(int index) => vertices[index];

    public void SetVertex(int index, UIVertex vertex) => vertices[index] = vertex;

    public void AddTriangle(int a, int b, int c)
    {
        int count = vertices.Count;
        // As uint a negative index becomes huge, so one comparison covers both ends: with 4
        // vertices, -1 and 4 throw before anything is added.
        if ((uint)a >= (uint)count || (uint)b >= (uint)count || (uint)c >= (uint)count)
        {
            throw new ArgumentOutOfRangeException(nameof(a), "A triangle corner names a vertex that was not added.");
        }
        indices.Add(a);
        indices.Add(b);
        indices.Add(c);
    }

    /// <summary>A quad over a rectangle: four vertices and two triangles.</summary>
    public void AddRect(RectF rect, Color color)
    {
        // With 4 vertices already present, the triangles are 4, 5, 6 and 6, 7, 4.
        int first = vertices.Count;
        AddVert(new Vector3(rect.Min.X, rect.Min.Y, 0f), color, new Vector2(0f, 0f));
        AddVert(new Vector3(rect.Min.X, rect.Max.Y, 0f), color, new Vector2(0f, 1f));
        AddVert(new Vector3(rect.Max.X, rect.Max.Y, 0f), color, new Vector2(1f, 1f));
        AddVert(new Vector3(rect.Max.X, rect.Min.Y, 0f), color, new Vector2(1f, 0f));
        AddTriangle(first, first + 1, first + 2);
        AddTriangle(first + 2, first + 3, first);
    }
}
