/*
 * Checks what graphics hand over for drawing: the mesh a Graphic fills through OnPopulateMesh, how
 * an Outline on the same object adds to it, and the bounds check on triangle indices. The last
 * test covers material floats and looking up sprites in an atlas.
 */
using System.Numerics;

namespace CityDrive.Engine.Tests;

public class GraphicMeshTests
{
    /// <summary>
    /// The smallest graphic that draws anything, with its first corner at the origin so that a
    /// shifted copy's first vertex equals the shift.
    /// </summary>
    private sealed class Triangle : Graphic
    {
        protected override void OnPopulateMesh(VertexHelper vh)
        {
            vh.AddVert(new Vector3(0, 0, 0), color, Vector2.Zero);
            vh.AddVert(new Vector3(10, 0, 0), color, Vector2.Zero);
            vh.AddVert(new Vector3(0, 10, 0), color, Vector2.Zero);
            vh.AddTriangle(0, 1, 2);
        }
    }

    [Fact]
    public void AGraphicFillsItsOwnMeshAndAnOutlineDrawsFourShiftedCopiesBehindIt()
    {
        using var world = UiFixture.World(out var canvas);
        var obj = UiFixture.Box(world, "G", canvas, 0, 0, 10, 10).SceneObject;
        var graphic = obj.AddComponent<Triangle>();
        graphic.color = Color.Red;
        var outline = obj.AddComponent<Outline>();
        outline.effectColor = Color.Black;
        outline.effectDistance = new Vector2(2, -2);

        var mesh = graphic.Mesh();

        // Four copies and the graphic itself make 5 x 3 vertices. The copies take 0 to 11 and the
        // red original 12 to 14, last and so on top.
        Assert.Equal(15, mesh.currentVertCount);
        Assert.Equal(15, mesh.currentIndexCount);
        Assert.Equal(new Vector3(2, -2, 0), mesh.GetVertex(0).position);
        Assert.Equal(Color.Black, mesh.GetVertex(0).color);
        Assert.Equal(new Vector3(-2, 2, 0), mesh.GetVertex(9).position);
        Assert.Equal(Color.Red, mesh.GetVertex(12).color);
        // Each copy's indices must be moved on by the vertices before it, so the original's first
        // index is 12 and not 0.
        Assert.Equal(12, mesh.Indices[12]);

        outline.Enabled = false;
        Assert.Equal(3, graphic.Mesh().currentVertCount);
    }

    [Fact]
    public void ATriangleNamingAVertexNotAddedIsRefused()
    {
        var vh = new VertexHelper();
        vh.AddVert(Vector3.Zero, Color.White, Vector2.Zero);
        // With one vertex added, 0 is the only valid index.
        Assert.Throws<ArgumentOutOfRangeException>(() => vh.AddTriangle(0, 0, 1));
    }

    [Fact]
    public void AnImageMaterialKeepsAFloatAndAnAtlasFindsPicturesByName()
    {
        using var world = UiFixture.World(out var canvas);
        var image = UiFixture.Box(world, "I", canvas, 0, 0, 10, 10).SceneObject.AddComponent<Image>();
        image.material = new Material("Blur");
        image.material.SetFloat("_ScreenScale", 2f);
        Assert.Equal(2f, image.material.GetFloat("_ScreenScale"));

        var atlas = new SpriteAtlas("Icons", new[] { new Sprite("car_a"), new Sprite("car_b"), new Sprite("car_a", 5f) });
        // The repeated name counts once and the first sprite wins, as the width of 0 shows.
        Assert.Equal(2, atlas.spriteCount);
        Assert.Equal(0f, atlas.GetSprite("car_a")!.Width);
        Assert.Null(atlas.GetSprite("car_c"));
    }
}
