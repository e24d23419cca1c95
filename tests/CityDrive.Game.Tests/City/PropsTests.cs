/*
 * Checks street props that a car can knock over, and a component that lists the points beneath it.
 * Bin builds a prop or a dependent part, and the tests crash it either by driving a ZoneCar into
 * it or by calling OnCrashed directly. They follow it from waking through crashing and hiding to
 * its return, and compare the counter DynamicObject.TotalCrashed, which all props share.
 */
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.City;
using CityDrive.Game.Core;

namespace CityDrive.Game.Tests.City;

public class PropsTests
{
    /// <summary>A bin at x = 0: a 6 m zone around a 1 m box model, woken and crashed by the car layer.</summary>
    private static DynamicObject Bin(TestWorld world, string name = "Bin", float x = 0f, bool part = false, params DynamicObject[] hangsOn)
    {
        var obj = world.Create(name);
        obj.SetActive(false);
        obj.Transform.Position = new Vector3(x, 0f, 0f);
        obj.AddComponent<SphereCollider>().radius = 3f;
        var model = world.Create("Model", obj);
        model.Layer = 12;
        // Raised by half its height, the 1 m box stands on y = 0.
        model.Transform.LocalPosition = new Vector3(0f, 0.5f, 0f);
        model.AddComponent<BoxCollider>().size = Vector3.One;
        var intact = world.Create("Intact", obj);
        DynamicObject prop = part ? obj.AddComponent<DynamicObjectPart>() : obj.AddComponent<DynamicObject>();
        prop.model = model.Transform;
        prop.mass = 20f;
        prop.collisionMask = 1 << ZoneCar.Layer;
        prop.alliveObject = intact;
        // Filled in before the object is activated, so the part knows its supports from the start;
        // for a plain prop hangsOn is ignored.
        if (prop is DynamicObjectPart dependent)
        {
            dependent.dependObjects.AddRange(hangsOn);
        }
        obj.SetActive(true);
        return prop;
    }

    [Fact]
    public void ACarComingNearWakesThePropAndTouchingItAtWalkingPaceCrashesIt()
    {
        using var world = new TestWorld();
        GameData.Load();
        var ground = world.Create("Ground");
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().size = new Vector3(100f, 1f, 100f);
        var bin = Bin(world);
        var heard = new List<bool>();
        DynamicObject.onObjectCrashed += (prop, _) => heard.Add(prop.IsCrashed);
        var car = new ZoneCar(world, "Car", new Vector3(-20f, 0f, 0f));
        car.Root.Transform.Rotation = Maths.Euler(0f, 90f, 0f);

        // With its centre at 2.5 m the car is inside the 3 m wake radius but still short of the
        // box, whose face is at -0.5.
        car.MoveTo(-2.5f, 0f);
        world.Frames(2);
        Assert.NotNull(bin.model!.SceneObject.GetComponent<Rigidbody>());
        // Steps of 2 cm a frame keep the approach slow and cannot jump over the box; the loop ends
        // at the first crash, or at x = 0 if none happens.
        for (float x = -2.5f; x < 0f && !bin.IsCrashed; x += 0.02f)
        {
            car.MoveTo(x, 0f);
            world.Frames(1);
        }

        Assert.True(bin.IsCrashed);
        Assert.Equal(1, DynamicObject.TotalCrashed);
        Assert.False(heard[0]); // listeners hear a first crash before it is marked
        Assert.False(bin.alliveObject!.ActiveSelf);
    }

    [Fact]
    public void APropCountsOncePerCrashCycleHidesAfterItsLifeAndReturnsToItsPlace()
    {
        using var world = new TestWorld();
        GameData.Load();
        var bin = Bin(world);
        var origin = bin.model!.Position;
        bin.OnCrashed(null);
        // Moves the model away so that the later comparison with origin proves a real return.
        bin.model.Position += new Vector3(3f, 0f, 0f);
        world.Run(10f);
        bin.OnCrashed(null);
        Assert.Equal(1, DynamicObject.TotalCrashed);

        // 10 + 10.2 s is just past 20 s from the first crash; had the second call restarted the
        // life, the model would stay visible until 30 s.
        world.Run(10.2f);
        Assert.False(bin.model.SceneObject.ActiveSelf); // 20 s after the first crash, not the second

        world.Run(60f);
        Assert.True(bin.model.SceneObject.ActiveSelf);
        Assert.False(bin.IsCrashed);
        Assert.Equal(origin, bin.model.Position);
        Assert.True(bin.alliveObject!.ActiveSelf);

        // The prop is whole again, so this crash starts a new cycle and raises the total to 2.
        bin.OnCrashed(null);
        Assert.Equal(2, DynamicObject.TotalCrashed);
    }

    [Fact]
    public void APartFallsWithWhatItHangsOnAndCountsOnItsOwnWithoutACrashEvent()
    {
        using var world = new TestWorld();
        GameData.Load();
        var pole = Bin(world, "Pole");
        var part = Bin(world, "Sign", x: 0.5f, part: true, pole);
        var model = part.model!.SceneObject;
        int events = 0;
        DynamicObject.onObjectCrashed += (_, _) => events++;

        pole.OnCrashed(null);

        Assert.True(part.IsCrashed);
        Assert.NotNull(model.GetComponent<Rigidbody>());
        Assert.Equal(2, DynamicObject.TotalCrashed);
        // The pole was crashed with null as well, so the zero covers both props, while the counter
        // still rises once for each.
        Assert.Equal(0, events);
    }

    [Fact]
    public void PropsHangingOnEachOtherPassACrashRoundOnce()
    {
        using var world = new TestWorld();
        GameData.Load();
        var a = (DynamicObjectPart)Bin(world, "A", part: true);
        var b = (DynamicObjectPart)Bin(world, "B", x: 10f, part: true);
        a.onCrashed.AddListener(() => b.OnCrashed(null));
        // The two listeners form a ring, a to b and back to a. Unless an already crashed prop
        // ignores the call, this would recurse without end; the total of 2 shows that each counted
        // once.
        b.onCrashed.AddListener(() => a.OnCrashed(null));

        a.OnCrashed(null);

        Assert.True(b.IsCrashed);
        Assert.Equal(2, DynamicObject.TotalCrashed);
    }

    [Fact]
    public void PointsListActiveDescendantsInOrderWhileTheCountIsOfDirectChildren()
    {
        using var world = new TestWorld();
        var root = world.Create("Points");
        var points = root.AddComponent<SpawnPoints>();
        var a = world.Create("A", root);
        world.Create("A1", a);
        world.Create("Hidden", root).SetActive(false);
        world.Create("B", root);

        Assert.Equal(new[] { "A", "A1", "B" }, points.points.Select(p => p.Name));
        // Both results have three entries, but different ones: points holds A, A1 and B, walking
        // depth first and skipping the inactive child, while Count takes A, Hidden and B.
        Assert.Equal(3, points.Count);
    }
}
