/*
 * Builds a Mesh from the JSON bytes of a packaged mesh. Read fills it through the mesh's own
 * setters, ReadVectors decodes the lists of triples, and the bounds are computed last. Vertices go
 * in first because SetTriangles checks each index against the vertex count.
 */
using System.Numerics;
using System.Text.Json;

namespace CityDrive.Engine;

/// <summary>
/// Meshes in the packaged resources: "X.mesh.json" = {"vertices": [[x, y, z], ...], "triangles":
/// [a, b, c, ...], "normals"?: [[x, y, z], ...]}. Normals are computed when absent.
/// </summary>
public static class MeshFile
{
    public const string Extension = ".mesh.json";

    public static Mesh Read(string name, byte[] data)
    {
        using var document = JsonDocument.Parse(data);
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException("a mesh file is {\"vertices\": [...], \"triangles\": [...]}.");
        }
        var mesh = new Mesh(name);
        mesh.SetVertices(ReadVectors(root, "vertices"));
        if (root.TryGetProperty("triangles", out var triangles))
        {
            // With no vertices loaded, any index here is refused with an ArgumentException.
            mesh.SetTriangles(triangles.EnumerateArray().Select(e => e.GetInt32()).ToArray());
        }
        if (root.TryGetProperty("normals", out _))
        {
            // A "normals" value that is not an array reads as empty, so the count check rejects it
            // unless the mesh has no vertices.
            var normals = ReadVectors(root, "normals");
            if (normals.Length != mesh.VertexCount)
            {
                throw new FormatException("a mesh needs one normal per vertex.");
            }
            mesh.SetNormals(normals);
        }
        else
        {
            mesh.RecalculateNormals();
        }
        mesh.RecalculateBounds();
        return mesh;
    }

    private static Vector3[] ReadVectors(JsonElement root, string name)
    {
        if (!root.TryGetProperty(name, out var list) || list.ValueKind != JsonValueKind.Array)
        {
            // A missing list and one of another kind both give no vectors, not an error.
            return Array.Empty<Vector3>();
        }
        var result = new Vector3[list.GetArrayLength()];
        int i = 0;
        foreach (var item in list.EnumerateArray())
        {
            if (item.GetArrayLength() != 3)
            {
                // i advances only after a vector is stored, so [[0,0,0],[1,2]] reports entry 1.
                throw new FormatException(name + "[" + i + "] must hold three numbers.");
            }
            result[i++] = new Vector3(item[0].GetSingle(), item[1].GetSingle(), item[2].GetSingle());
        }
        return result;
    }
}
