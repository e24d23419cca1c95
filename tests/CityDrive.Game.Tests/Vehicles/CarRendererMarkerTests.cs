/*
 * Checks that CarChasisRenderer colours a single material slot of its own renderer. The tests
 * compare the renderer's own materials with the shared ones, since tinting a shared material would
 * repaint other cars too.
 */
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.Vehicles;

namespace CityDrive.Game.Tests.Vehicles;

public class CarRendererMarkerTests
{
    [Fact]
    public void BodyRendererTintsOnlyItsOwnCopyOfItsSlot()
    {
        using var world = new TestWorld();
        var paint = new Material("Paint");
        var glass = new Material("Glass");
        var left = world.Create("Left").AddComponent<MeshRenderer>();
        var right = world.Create("Right").AddComponent<MeshRenderer>();
        // Both renderers share the same two material objects, so a tint written to the shared
        // paint would show up on the right one as well.
        left.sharedMaterials = new[] { glass, paint };
        right.sharedMaterials = new[] { glass, paint };
        var marker = left.SceneObject.AddComponent<CarChasisRenderer>();
        marker.materialIndex = 1;

        marker.SetMaterialColor(Color.Red);

        Assert.Equal(Color.Red, left.materials[1].color);
        Assert.NotEqual(Color.Red, left.materials[0].color);
        Assert.NotEqual(Color.Red, paint.color); // the shared paint and the other car keep theirs
        Assert.NotEqual(Color.Red, right.sharedMaterials[1].color);
    }

    [Fact]
    public void BodyRendererWithoutThatSlotPaintsNothing()
    {
        using var world = new TestWorld();
        var renderer = world.Create("Body").AddComponent<MeshRenderer>();
        renderer.sharedMaterials = new[] { new Material("Paint") };
        var marker = renderer.SceneObject.AddComponent<CarChasisRenderer>();
        // Slot 3 does not exist on a renderer with one material; the call must log a warning
        // naming the slot and not throw.
        marker.materialIndex = 3;
        marker.SetMaterialColor(Color.Red);
        Assert.True(world.Logs.Contains(LogLevel.Warning, "slot 3"));
    }
}
