using System.Numerics;

namespace CityDrive.Engine.Tests;

public class MeshGrowthTests
{
    [Fact]
    public void AMeshGrowingByOneQuadAFrameReallocatesOnlyNowAndThen()
    {
        // Skid marks add a quad a frame; each frame must not copy the whole mesh into a new array.
        var mesh = new Mesh("marks");
        var vertices = new Vector3[4096];
        var triangles = new int[6144];
        int allocatingFrames = 0;
        for (int quads = 1; quads <= 1024; quads++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            mesh.SetVertices(vertices.AsSpan(0, quads * 4));
            mesh.SetTriangles(triangles.AsSpan(0, quads * 6));
            if (GC.GetAllocatedBytesForCurrentThread() != before)
            {
                allocatingFrames++;
            }
        }
        Assert.InRange(allocatingFrames, 1, 24);
        Assert.Equal(4096, mesh.VertexCount);
    }
}
