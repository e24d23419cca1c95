/*
 * Checks CarBehaviour, the component that ties a car's parts, seats, body models and obstacles
 * together. Each test builds a CarModel in its own world, at times with a configure callback that
 * adds objects or settings during construction, and then acts on the parts, the seats, the speed
 * or the Chasis property. Opening a part feeds the car-wide open state, and an open part in turn
 * holds back the switch to the combined body for a distant camera. That switch happens on
 * twentieth frames, so tests run frames before they read the result.
 */
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.Vehicles;

namespace CityDrive.Game.Tests.Vehicles;

public class CarBehaviourTests
{
    private static TestWorld NewWorld() => new(useGameContent: true);

    [Fact]
    public void WakingCollectsTheTypedPartsAndGivesTheChassisAPartOfItsOwn()
    {
        using var world = NewWorld();
        InteractiveCarPart? hidden = null;
        var car = new CarModel(world, configure: m =>
        {
            // A second DOOR_FL part, switched off, tests both rules at once: it must be collected,
            // yet the lookup by type must still return the regular door.
            hidden = m.Part<InteractiveCarPart>("Spare Door", CarPartType.DOOR_FL, Vector3.Zero);
            hidden.SceneObject.SetActive(false);
        });
        var b = car.Behaviour;

        // The test adds no CarPart to the chassis itself. The one found has no Interactive, so
        // users of Get must allow for parts that cannot open.
        var chassis = car.Chassis.GetComponent<CarPart>();
        Assert.NotNull(chassis);
        Assert.Equal(CarPartType.CHASIS, chassis.type);
        Assert.Null(chassis.Interactive);
        Assert.Same(chassis, b.Get(CarPartType.CHASIS));

        // Inactive parts count, in hierarchy order: the first front-left door wins.
        Assert.Contains(hidden!.GetComponent<CarPart>(), b.parts);
        Assert.Same(car.PartOf(car.DoorFL), b.Get(CarPartType.DOOR_FL));
        Assert.Same(car.Trunk, b.Get(CarPartType.TRUNK)!.Interactive);
        Assert.Same(car.Car, b.controller);

        Assert.Null(b.Get(CarPartType.WINDOW_RR));
        Assert.False(b.IsCarPartOpened(CarPartType.WINDOW_RR));
        Assert.False(b.AnyCarPartOpened);
        Assert.Equal(new[] { car.SeatFR, car.SeatRear }, b.sitPlaces);
    }

    [Fact]
    public void ACarWithoutAControllerSwitchesItsBehaviourOff()
    {
        using var world = NewWorld();
        var car = new CarModel(world, withController: false);
        Assert.False(car.Behaviour.Enabled);

        // AnyCarPartOpened is kept from part events, which a disabled behaviour does not follow,
        // while IsCarPartOpened asks the part itself; the two can therefore disagree.
        car.DoorFL.SetOpened(true, false);
        Assert.False(car.Behaviour.AnyCarPartOpened); // it does not listen
        Assert.True(car.Behaviour.IsCarPartOpened(CarPartType.DOOR_FL)); // the part still knows
    }

    [Fact]
    public void OpenStateFollowsTheLastOpenPartAndEveryChangeIsAnnounced()
    {
        using var world = NewWorld();
        var car = new CarModel(world);
        var changes = new List<(CarPartType, bool)>();
        car.Behaviour.onCarPartStateChanged += (part, opened) => changes.Add((part.type, opened));

        car.Operate(car.DoorFL);
        car.Operate(car.DoorFR);
        Assert.True(car.Behaviour.AnyCarPartOpened);
        Assert.True(car.Behaviour.IsCarPartOpened(CarPartType.DOOR_FR));

        // One of two doors closes here: the car counts as open until the last one shuts.
        car.Operate(car.DoorFL);
        Assert.True(car.Behaviour.AnyCarPartOpened);
        car.Operate(car.DoorFR);
        Assert.False(car.Behaviour.AnyCarPartOpened);

        Assert.Equal(new[]
        {
            (CarPartType.DOOR_FL, true), (CarPartType.DOOR_FR, true), (CarPartType.DOOR_FL, false), (CarPartType.DOOR_FR, false),
        }, changes);
    }

    [Fact]
    public void OpeningOrClosingEveryPartReachesOnlyTheActiveOnes()
    {
        using var world = NewWorld();
        var car = new CarModel(world);
        car.GasTank.SceneObject.SetActive(false);

        car.Behaviour.SetAllPartsOpened(true, withAnimation: false);
        Assert.True(car.DoorFL.IsOpened && car.DoorFR.IsOpened && car.Trunk.IsOpened && car.Hood.IsOpened);
        Assert.False(car.GasTank.IsOpened);
        Assert.True(car.Behaviour.AnyCarPartOpened);

        car.Behaviour.SetAllPartsOpened(false, withAnimation: true);
        // Closing with animation keeps the car open until the swing is over; 1.2 seconds cover it,
        // and a closed door is back at no local rotation.
        Assert.True(car.Behaviour.AnyCarPartOpened); // still swinging shut
        world.Run(1.2f);
        Assert.False(car.Behaviour.AnyCarPartOpened);
        Assert.Equal(Quaternion.Identity, car.DoorFL.Transform.LocalRotation);
    }

    [Fact]
    public void FarCarTakesItsCombinedBodyButNotWhileAPartIsOpen()
    {
        using var world = NewWorld();
        var camera = world.Add<Camera>("Camera");
        var car = new CarModel(world, configure: m => m.Behaviour.dynamicChasisType = true);
        // An open trunk holds the separate body even at a distance of 50; once it is shut, a check
        // within the next 0.4 seconds combines the body.
        car.Operate(car.Trunk);

        camera.Transform.Position = new Vector3(0f, 0f, 50f);
        world.Run(0.5f);
        Assert.Equal(50f, car.Behaviour.distanceToCamera, 3);
        Assert.Equal(CarBehaviour.ChasisType.SEPARATED, car.Behaviour.Chasis);
        Assert.True(car.Separated.ActiveSelf);

        car.Operate(car.Trunk);
        world.Run(0.4f);
        Assert.Equal(CarBehaviour.ChasisType.COMBINED, car.Behaviour.Chasis);
        Assert.True(car.Combined.ActiveSelf);
        Assert.False(car.Separated.ActiveSelf);
    }

    [Fact]
    public void BodyIsSwitchedOnlyOnEveryTwentiethFrame()
    {
        using var world = NewWorld();
        var camera = world.Add<Camera>("Camera");
        var car = new CarModel(world, configure: m => m.Behaviour.dynamicChasisType = true);
        camera.Transform.Position = new Vector3(0f, 0f, 30f);
        // A do loop runs at least one frame, so the check frame it ends on has already seen the
        // camera at 30. A plain while could stop at once, with no check since the move.
        do
        {
            world.Step();
        }
        while (Time.FrameCount % 20 != 0);
        Assert.Equal(CarBehaviour.ChasisType.COMBINED, car.Behaviour.Chasis);

        camera.Transform.Position = new Vector3(0f, 0f, 7f); // exactly at the limit: separated again
        // Nineteen frames after a check bring no new one, so the old body must remain; the
        // twentieth reads the new distance.
        world.Frames(19);
        Assert.Equal(CarBehaviour.ChasisType.COMBINED, car.Behaviour.Chasis);
        world.Step();
        Assert.Equal(7f, car.Behaviour.distanceToCamera, 4);
        Assert.Equal(CarBehaviour.ChasisType.SEPARATED, car.Behaviour.Chasis);
    }

    [Fact]
    public void WithoutDynamicSwitchingTheBodyStaysAsSet()
    {
        using var world = NewWorld();
        var camera = world.Add<Camera>("Camera");
        camera.Transform.Position = new Vector3(0f, 0f, 80f);
        var car = new CarModel(world);
        world.Run(0.5f);
        Assert.Equal(CarBehaviour.ChasisType.SEPARATED, car.Behaviour.Chasis);
        Assert.Equal(80f, car.Behaviour.distanceToCamera, 3);
    }

    [Fact]
    public void SettingTheBodyAppliesItEvenWhenUnchangedAndMovesTheDynamicParts()
    {
        using var world = NewWorld();
        SceneObject? mirror = null;
        var car = new CarModel(world, configure: m =>
        {
            mirror = world.Create("Mirror", m.DoorFL.SceneObject);
            mirror.Transform.Position = new Vector3(-1f, 1.1f, 0.9f);
            var dyn = mirror.AddComponent<DynamicPart>();
            dyn.separateParent = CarPartType.DOOR_FL;
            dyn.combinedParent = CarPartType.CHASIS;
        });
        var journal = new List<string>();
        // The journal shows the order: the start event still sees the old parent, while the
        // updated event sees the body models already switched.
        car.Behaviour.onChasisStartUpdate += t => journal.Add("start " + t + " under " + mirror!.Transform.Parent!.Name);
        car.Behaviour.onChasisTypeUpdated += t => journal.Add("updated " + t + " combined shown " + car.Combined.ActiveSelf);

        car.Behaviour.Chasis = CarBehaviour.ChasisType.COMBINED;
        Assert.Same(car.Chassis.Transform, mirror!.Transform.Parent);
        Assert.Equal(new Vector3(-1f, 1.1f, 0.9f), mirror.Transform.Position);

        // Moving the mirror away by hand makes a repeat of the same value visible: setting
        // COMBINED again must hang it back under the chassis.
        mirror.Transform.SetParent(car.Root.Transform);
        car.Behaviour.Chasis = CarBehaviour.ChasisType.COMBINED;
        Assert.Same(car.Chassis.Transform, mirror.Transform.Parent);

        car.Behaviour.Chasis = CarBehaviour.ChasisType.SEPARATED;
        Assert.Same(car.DoorFL.Transform, mirror.Transform.Parent);

        Assert.Equal(new[]
        {
            "start COMBINED under Door FL", "updated COMBINED combined shown True",
            "start COMBINED under Car", "updated COMBINED combined shown True",
            "start SEPARATED under Body", "updated SEPARATED combined shown False",
        }, journal);
    }

    [Fact]
    public void DynamicPartNamingAMissingPartStaysWhereItIs()
    {
        using var world = NewWorld();
        SceneObject? trim = null;
        var car = new CarModel(world, configure: m =>
        {
            trim = world.Create("Trim", m.Root);
            var dyn = trim.AddComponent<DynamicPart>();
            // This car has no HOPPER part, so the parent cannot be resolved; the object keeps its
            // place and a warning names the type.
            dyn.separateParent = CarPartType.HOPPER;
            dyn.combinedParent = CarPartType.HOPPER;
        });
        car.Behaviour.Chasis = CarBehaviour.ChasisType.COMBINED;
        Assert.Same(car.Root.Transform, trim!.Transform.Parent);
        Assert.True(world.Logs.Contains(LogLevel.Warning, "HOPPER"));
    }

    /// <summary>
    /// 10 switches the obstacle off, 7 leaves it on without carving and 4 turns on both, so the
    /// carving limit lies between 4 and 7 and the obstacle limit between 7 and 10.
    /// </summary>
    [Theory]
    [InlineData(7f, true, false)]
    [InlineData(4f, true, true)]
    [InlineData(10f, false, false)]
    public void SlowCarIsAnObstacleToPedestriansAndANearlyStoppedOneCarvesTheirPaths(float kmh, bool obstacle, bool carving)
    {
        using var world = NewWorld();
        NavigationObstacle? box = null;
        var car = new CarModel(world, configure: m => box = world.Create("Obstacle", m.Root).AddComponent<NavigationObstacle>());
        Assert.Equal(new[] { box }, car.Behaviour.obstacles);
        // Starting at 50 km/h (about 13.9 m/s) switches the obstacle off first, so that a later
        // true is a real change.
        car.Body.velocity = new Vector3(0f, 0f, 50f / 3.6f);
        world.Run(0.2f);
        Assert.False(box!.Enabled);

        // The speed is given sideways, along X, so the check must use the size of the velocity and
        // not only its forward part.
        car.Body.velocity = new Vector3(kmh / 3.6f, 0f, 0f);
        world.Run(0.2f);
        Assert.Equal(obstacle, box.Enabled);
        Assert.Equal(carving, box.carving);
    }

    [Fact]
    public void FreeSeatsAreTheUnoccupiedOnesInOrder()
    {
        using var world = NewWorld();
        var car = new CarModel(world);
        // The front seat comes first in sitPlaces, so it is offered for as long as it is free; a
        // full car gives null rather than an exception.
        Assert.Same(car.SeatFR, car.Behaviour.FreeSitPlace);
        Assert.Equal(2, car.Behaviour.FreeSitPlaces);

        car.SeatFR.Occupy();
        Assert.Same(car.SeatRear, car.Behaviour.FreeSitPlace);
        car.SeatRear.Occupy();
        Assert.Null(car.Behaviour.FreeSitPlace);
        Assert.Equal(0, car.Behaviour.FreeSitPlaces);

        car.SeatFR.Free();
        Assert.Same(car.SeatFR, car.Behaviour.FreeSitPlace);
    }
}
