/*
 * Checks when renderers share a material and when they part: reading `material` puts a copy of the
 * renderer's own into the first slot, while `sharedMaterial` and `sharedMaterials` give back what
 * the slots hold. Two renderers with one shared material show that edits to the copy reach neither
 * the source nor the other renderer.
 */
using CityDrive.Engine.Testing;

namespace CityDrive.Engine.Tests.Rendering;

public class RendererMaterialSlotTests
{
    [Fact]
    public void TheFirstMaterialIsThisRenderersOwnCopyWithAllProperties()
    {
        using var world = new TestWorld();
        var shared = new Material("Ring") { renderQueue = 3100 };
        shared.SetColor("_Emission", Color.Green);
        shared.SetFloat("_Glow", 2f);
        var texture = new Texture("Ring", 8, 8);
        shared.mainTexture = texture;
        var first = world.Add<MeshRenderer>("First");
        var second = world.Add<MeshRenderer>("Second");
        first.sharedMaterial = shared;
        second.sharedMaterial = shared;

        // The first read makes the copy; later reads of either property return that same object.
        // The texture is carried over by reference, not duplicated.
        var own = first.material!;
        own.SetColor("_Emission", Color.Red);
        own.SetFloat("_Glow", 5f);

        Assert.NotSame(shared, own);
        Assert.Same(own, first.material);
        Assert.Same(own, first.sharedMaterial);
        Assert.Equal(3100, own.renderQueue);
        Assert.Same(texture, own.mainTexture);
        Assert.Equal(Color.Green, shared.GetColor("_Emission"));
        Assert.Equal(2f, shared.GetFloat("_Glow"));
        Assert.Same(shared, second.sharedMaterial);
    }

    [Fact]
    public void SettingTheFirstSlotKeepsTheOthers()
    {
        using var world = new TestWorld();
        var r = world.Add<MeshRenderer>("Car");
        var body = new Material("Body");
        var glass = new Material("Glass");
        r.sharedMaterials = new[] { body, glass };
        var paint = new Material("Paint");
        // Replaces slot 0 only; glass must stay in slot 1.
        r.sharedMaterial = paint;
        Assert.Equal(new[] { paint, glass }, r.sharedMaterials);
        Assert.Null(world.Add<MeshRenderer>("Bare").material);
    }
}
