/*
 * Tests drowning through trigger volumes: a DrowningController over a deep box and, if asked for,
 * a surface box in the same place that holds the countdown back. WaterAround puts this water
 * around the player, the player's car or another car, and running the world lets the triggers
 * report who is inside. After five seconds under water the controller marks the player drowned,
 * raises onPlayerDrowned once and fades the sound. GarageRig and GameSceneRig supply the world,
 * the player and the car.
 */
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.City;
using CityDrive.Game.Core;
using CityDrive.Game.Tests.Core;
using CityDrive.Game.Tests.Ownership;

namespace CityDrive.Game.Tests.City;

public class DrowningTests
{
    /// <summary>Deep water 12 m across around a point, drowning the player on foot (layer 0) or a car (layer 8).</summary>
    internal static DrowningController WaterAround(TestWorld world, Vector3 centre, bool withSurface = false)
    {
        var obj = world.Create("Water");
        // Inactive until the layers, the panel and the triggers are set up, so the controller
        // wakes complete.
        obj.SetActive(false);
        var controller = obj.AddComponent<DrowningController>();
        controller.playerLayer = 1 << 0;
        controller.carLayer = 1 << 8;
        controller.drownedUI = world.Create("Drowned", obj).AddComponent<CityDrive.Game.UI.GUIGroup>();
        var deep = world.Create("Deep", obj);
        deep.Transform.Position = centre;
        // The box reaches 6 m from the centre in every direction, so whoever stands at the centre
        // is inside from the start.
        deep.AddComponent<BoxCollider>().size = new Vector3(12f, 12f, 12f);
        deep.AddComponent<DrowningTrigger>().type = DrowningTrigger.Type.UnderWater;
        if (withSurface)
        {
            var surface = world.Create("Surface", obj);
            surface.Transform.Position = centre;
            surface.AddComponent<BoxCollider>().size = new Vector3(12f, 12f, 12f);
            surface.AddComponent<DrowningTrigger>().type = DrowningTrigger.Type.Surface;
        }
        obj.SetActive(true);
        return controller;
    }

    [Fact]
    public void ThePlayerOnFootBelowTheSurfaceDrownsAfterFiveSecondsOnce()
    {
        using var world = GarageRig.World(GarageRig.Car("sedan"));
        var rig = GameSceneRig.Started(world, inCar: false);
        int drowned = 0;
        GlobalEvents.onPlayerDrowned += () => drowned++;
        var water = WaterAround(world, rig.Player.Transform.Position);

        // Stops just short of the five seconds, the next 0.4 s pass them, and the further 3 s
        // would reveal a second onPlayerDrowned and give the sound time to fade.
        world.Run(4.8f);
        Assert.True(water.IsPlayerDrowning);
        Assert.False(water.IsPlayerDrowned);
        world.Run(0.4f);
        world.Run(3f);

        Assert.True(water.IsPlayerDrowned);
        Assert.Equal(1, drowned);
        Assert.True(water.drownedUI!.SceneObject.ActiveSelf);
        // The sound fades out within a second of drowning and stays silent, never below zero.
        Assert.Equal(0f, AudioListener.Volume);
        // Disabling the controller must give the sound back, since the listener's volume is shared
        // by the whole game.
        water.Enabled = false;
        Assert.Equal(1f, AudioListener.Volume);
    }

    [Fact]
    public void AtTheSurfaceThereIsNoCountdown()
    {
        using var world = GarageRig.World(GarageRig.Car("sedan"));
        var rig = GameSceneRig.Started(world, inCar: false);
        var water = WaterAround(world, rig.Player.Transform.Position, withSurface: true);

        // Longer than the five-second countdown, so a countdown wrongly started at the surface
        // would have ended in drowning by now.
        world.Run(6f);

        Assert.True(water.IsPlayerUnderWater);
        Assert.False(water.IsPlayerDrowning);
        Assert.False(water.IsPlayerDrowned);
    }

    [Fact]
    public void InTheCarOnlyTheCarCounts()
    {
        using var world = GarageRig.World(GarageRig.Car("sedan"));
        var rig = GameSceneRig.Started(world, inCar: true);
        // The garage's test car has no body of its own: give it one on the car layer.
        var body = world.Create("Body", rig.Car.sceneObject);
        body.Layer = 8;
        body.AddComponent<BoxCollider>().size = new Vector3(1.8f, 1.2f, 4.4f);
        // This water surrounds the player object while the player is in the car, and it must be
        // ignored.
        var onFoot = WaterAround(world, rig.Player.Transform.Position);
        world.Run(1f);
        Assert.False(onFoot.IsPlayerUnderWater);
        // The first water is switched off so that only the second, around the car, acts in the
        // checks that follow.
        onFoot.SceneObject.SetActive(false);

        var water = WaterAround(world, rig.Car.transform.Position);
        world.Run(1f);

        Assert.True(water.IsPlayerUnderWater);
        Assert.True(water.IsPlayerDrowning);
    }

    [Fact]
    public void AnotherCarInTheWaterDrownsNobodyAndOneOfTheCarsCollidersLeavingDoesNotEndTheDive()
    {
        using var world = GarageRig.World(GarageRig.Car("sedan"));
        var rig = GameSceneRig.Started(world, inCar: true);
        // The two boxes reach from 1.25 to 2.75 m before and behind the car's middle, leaving a
        // gap between them, so one can be out of the water while the other is still in.
        var front = world.Create("Front", rig.Car.sceneObject);
        front.Layer = 8;
        front.Transform.LocalPosition = new Vector3(0f, 0f, 2f);
        front.AddComponent<BoxCollider>().size = new Vector3(1.8f, 1.2f, 1.5f);
        var rear = world.Create("Rear", rig.Car.sceneObject);
        rear.Layer = 8;
        rear.Transform.LocalPosition = new Vector3(0f, 0f, -2f);
        rear.AddComponent<BoxCollider>().size = new Vector3(1.8f, 1.2f, 1.5f);
        // The other car stands 40 m to the side, far outside the reach of a 12 m box around the
        // player's car, and the 6 s run outlasts the countdown.
        var stranger = new ZoneCar(world, "Traffic car", rig.Car.transform.Position + new Vector3(40f, 0f, 0f), colliders: 2);
        var water = WaterAround(world, stranger.Root.Transform.Position);
        world.Run(6f);
        Assert.False(water.IsPlayerUnderWater);

        // The player's car rolls in, both ends under, then its rear climbs out while the front stays.
        water.SceneObject.Transform.Position = rig.Car.transform.Position - stranger.Root.Transform.Position + water.SceneObject.Transform.Position;
        // The water is moved instead of the car: the shift from the other car to the player's car
        // centres the deep box on the latter.
        world.Frames(3);
        Assert.True(water.IsPlayerDrowning);
        float timer = water.DrowningTimer;
        // The deep box now begins 7.5 − 6 = 1.5 m ahead of the car's middle. The front collider,
        // up to 2.75 m, is still in it, while the rear one, ending at −1.25 m, is out.
        water.SceneObject.Transform.Position += new Vector3(0f, 0f, 7.5f);
        world.Frames(3);

        Assert.True(water.IsPlayerDrowning);
        Assert.True(water.DrowningTimer > timer); // the countdown went on
    }

    [Fact]
    public void TheCountdownShowsTheSecondsLeftAndHidesWhenTheDiveEnds()
    {
        using var world = GarageRig.World(GarageRig.Car("sedan"));
        var rig = GameSceneRig.Started(world, inCar: false);
        var display = world.Create("Drowning Display");
        display.SetActive(false);
        var ui = display.AddComponent<DrowningUI>();
        ui.ui = world.Create("Panel", display).AddComponent<CityDrive.Game.UI.GUIGroup>();
        ui.ui.fade = false;
        ui.timerText = world.Create("Timer", ui.ui.SceneObject).AddComponent<Text>();
        ui.drowningImage = world.Create("Fill", ui.ui.SceneObject).AddComponent<Image>();
        display.SetActive(true);
        // The display is never handed a controller by the test; it has to pick this one up when
        // the dive starts.
        var water = WaterAround(world, rig.Player.Transform.Position);

        world.Run(2.5f);
        Assert.True(ui.ui.IsShown);
        // Half of the five seconds is gone, so about 2.5 are left and the image is half filled.
        // Parsing with the invariant culture requires the text to use a decimal point.
        Assert.InRange(float.Parse(ui.timerText.text, System.Globalization.CultureInfo.InvariantCulture), 2.4f, 2.6f);
        Assert.InRange(ui.drowningImage.fillAmount, 0.45f, 0.55f);

        water.SceneObject.SetActive(false); // the dive ends
        world.Frames(3);
        Assert.False(ui.ui.IsShown);
        // The display must also let go of its controller when the dive ends, not merely hide the
        // panel.
        Assert.Null(ui.controller);
    }
}
