/*
 * Checks who owns a material and what a copy carries over. Reading a renderer's materials gives it
 * copies of its own, while sharedMaterials hands out whatever the renderer holds at the time. A
 * copy takes over the named textures and numbers.
 */
using CityDrive.Engine.Testing;

namespace CityDrive.Engine.Tests.Media;

public class MaterialTests
{
    [Fact]
    public void ARenderersOwnMaterialsAreCopiesThatLeaveTheSharedOnesAlone()
    {
        using var world = new TestWorld();
        var shared = new Material("Paint");
        shared.color = Color.Red;
        var first = world.Add<MeshRenderer>("First");
        var second = world.Add<MeshRenderer>("Second");
        first.sharedMaterials = new[] { shared };
        second.sharedMaterials = new[] { shared };

        // This read replaces the shared material in the first renderer's slot with a copy. Later
        // reads of either property return that same copy, and the second renderer keeps the shared
        // one.
        var own = first.materials[0];
        own.color = Color.Blue;

        Assert.NotSame(shared, own);
        Assert.Same(own, first.materials[0]);
        Assert.Same(own, first.sharedMaterials[0]);
        Assert.Equal(Color.Red, shared.color);
        Assert.Same(shared, second.sharedMaterials[0]);
        Assert.Equal(1, first.MaterialCount);
    }

    [Fact]
    public void TexturePropertiesAreCopiedWithTheMaterial()
    {
        var texture = new Texture("Sign", 64, 32);
        var material = new Material("Sign");
        material.SetTexture("_Decal", texture);
        material.SetFloat("_Gloss", 0.5f);

        var copy = new Material(material);

        Assert.Same(texture, copy.GetTexture("_Decal"));
        Assert.Equal(0.5f, copy.GetFloat("_Gloss"));
        Assert.True(copy.HasProperty("_Decal"));
        // A texture set under "_Decal" does not count as the main texture.
        Assert.Null(copy.mainTexture);
        Assert.Equal("Sign (Instance)", copy.Name);
    }
}
