/*
 * Checks loading meshes from content, the private copies that mesh filters make, and the
 * validation of triangle indices. The first two tests load the same small quad. The middle one
 * changes the mesh of one filter and then looks at the other filter and at the loaded resource for
 * traces of it.
 */
using System.Numerics;
using CityDrive.Engine.Testing;

namespace CityDrive.Engine.Tests.Media;

public class MeshTests
{
    /// <summary>
    /// A unit square lying flat in x and z. The first triangle runs 0, 2, 1, and the cross product
    /// of its edges z and x points along +y, the normal expected below.
    /// </summary>
    private const string Quad = "{\"vertices\": [[0,0,0],[1,0,0],[0,0,1],[1,0,1]], \"triangles\": [0,2,1, 1,2,3]}";

    [Fact]
    public void MeshFilesLoadWithNormalsAndBounds()
    {
        using var world = new TestWorld();
        world.Content.Add("Resources/Meshes/quad.mesh.json", Quad);

        var mesh = Resources.Load<Mesh>("Meshes/quad")!;

        Assert.Equal(4, mesh.VertexCount);
        Assert.Equal(6, mesh.Triangles.Length);
        Assert.True(Vector3.Distance(Vector3.UnitY, mesh.Normals[0]) < 1e-5f);
        Assert.Equal(new Vector3(1f, 0f, 1f), mesh.bounds.Size);
    }

    [Fact]
    public void EachFilterRewritesItsOwnCopyOfASharedMesh()
    {
        using var world = new TestWorld();
        world.Content.Add("Resources/Meshes/quad.mesh.json", Quad);
        world.Content.Add("Resources/Props/tile.template.json",
            "{\"name\": \"Tile\", \"components\": [{\"type\": \"MeshFilter\", \"fields\": {\"sharedMesh\": {\"resource\": \"Meshes/quad\"}}}]}");
        var template = Resources.Load<ObjectTemplate>("Props/tile")!;
        var a = World.Instantiate(template).GetComponent<MeshFilter>()!;
        var b = World.Instantiate(template).GetComponent<MeshFilter>()!;

        // Reading mesh makes this filter's own copy, and later reads return the same one; both
        // filters start from the one resource named in the template.
        var own = a.mesh!;
        var vertices = own.vertices;
        vertices[0] = new Vector3(0f, -0.5f, 0f);
        own.vertices = vertices;
        own.RecalculateBounds();

        Assert.Same(own, a.mesh);
        Assert.Equal(Vector3.Zero, b.mesh!.Vertices[0]);
        Assert.Equal(Vector3.Zero, Resources.Load<Mesh>("Meshes/quad")!.Vertices[0]);
        // Vertex 0 went down to -0.5 while the others stayed at 0, so the height is 0.5 once the
        // bounds are recalculated.
        Assert.Equal(0.5f, own.bounds.Size.Y, 5);
    }

    [Fact]
    public void TrianglesMustNameExistingVertices()
    {
        var mesh = new Mesh("m");
        mesh.SetVertices(new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitZ });
        // Three vertices allow indices 0 to 2, so 3 is refused. The next call fails because two
        // indices do not make a whole triangle.
        Assert.Throws<ArgumentException>(() => mesh.SetTriangles(new[] { 0, 1, 3 }));
        Assert.Throws<ArgumentException>(() => mesh.SetTriangles(new[] { 0, 1 }));
        mesh.Clear();
        Assert.Equal(0, mesh.VertexCount);
    }
}
