/*
 * Rebuilds a graphic's mesh in place so that shifted, tinted copies come before the unchanged
 * original. ModifyMesh reads the mesh out of the helper into arrays, clears the helper, then
 * writes the four copies and finally the original. Later triangles draw over earlier ones, so this
 * order keeps the outline behind.
 */
using System.Numerics;

namespace CityDrive.Engine;

/// <summary>Draws four copies of its graphic's mesh, shifted by the effect distance, behind it in the effect colour.</summary>
public sealed class Outline : Behaviour, IMeshModifier
{
    public Color effectColor = new(0f, 0f, 0f, 0.5f);
    public Vector2 effectDistance = new(1f, -1f);
    public bool useGraphicAlpha = true;

    public void ModifyMesh(VertexHelper vh)
    {
        int count = vh.currentVertCount;
        int indexCount = vh.currentIndexCount;
        if (count == 0)
        {
            return;
        }
        // Copy the original first; the copies are appended and then swapped in front so they draw behind.
        var original = new UIVertex[count];
        var triangles = new int[indexCount];
        for (int i = 0; i < count; i++)
        {
            original[i] = vh.GetVertex(i);
        }
        for (int i = 0; i < indexCount; i++)
        {
            triangles[i] = vh.Indices[i];
        }
        // Must come after both arrays are filled, since they are then the only source of the mesh;
        // a quad of 4 vertices ends up as 20.
        vh.Clear();
        Span<Vector2> shifts = stackalloc Vector2[]
        {
            effectDistance,
            new(effectDistance.X, -effectDistance.Y),
            new(-effectDistance.X, effectDistance.Y),
            -effectDistance,
        };
        foreach (var shift in shifts)
        {
            int first = vh.currentVertCount;
            foreach (var v in original)
            {
                var c = effectColor;
                if (useGraphicAlpha)
                {
                    // Fades the outline with its graphic: effect alpha 0.5 on a vertex of alpha
                    // 0.5 gives 0.25.
                    c = c with { A = c.A * v.color.A };
                }
                vh.AddVert(v.position + new Vector3(shift, 0f), c, v.uv0);
            }
            for (int i = 0; i + 2 < indexCount; i += 3)
            {
                // Saved indices count from 0, so each copy adds its own first vertex: index 2 in a
                // quad's second copy becomes 6.
                vh.AddTriangle(first + triangles[i], first + triangles[i + 1], first + triangles[i + 2]);
            }
        }
        int last = vh.currentVertCount;
        foreach (var v in original)
        {
            vh.AddVert(v);
        }
        for (int i = 0; i + 2 < indexCount; i += 3)
        {
            vh.AddTriangle(last + triangles[i], last + triangles[i + 1], last + triangles[i + 2]);
        }
    }
}
