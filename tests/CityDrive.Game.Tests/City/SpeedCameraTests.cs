/*
 * Checks how a speed camera rates a passing car: the money paid, the event raised, the stored
 * record, the board with its stars, and the result popup. Some tests drive a ZoneCar through the
 * trigger box, so that detection and payment run together. Others call Pass or RefreshUI directly
 * to test the record and the board without any movement. The expected values follow three speed
 * goals, 100, 150 and 200, and money is compared with the balance taken before the pass.
 */
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.City;
using CityDrive.Game.Core;
using CityDrive.Game.Ownership;
using CityDrive.Game.UI;

namespace CityDrive.Game.Tests.City;

public class SpeedCameraTests
{
    private static SpeedCameraTrigger Camera(TestWorld world, int starCount = 3)
    {
        // Game data is loaded before the camera becomes active, and the camera's references are
        // filled in while its object is still inactive.
        GameData.Load();
        var obj = world.Create("Camera");
        obj.SetActive(false);
        obj.AddComponent<BoxCollider>().size = new Vector3(4f, 4f, 10f);
        var camera = obj.AddComponent<SpeedCameraTrigger>();
        camera.id = "camera_1";
        camera.collisionMask = 1 << ZoneCar.Layer;
        camera.reachedSpeedText = world.Create("Reached", obj).AddComponent<Text>();
        camera.neededSpeedText = world.Create("Needed", obj).AddComponent<Text>();
        camera.stars = Enumerable.Range(0, starCount).Select(i => world.Create("Star " + i, obj).AddComponent<Toggle>()).ToArray();
        obj.SetActive(true);
        world.Frames(1);
        return camera;
    }

    /// <summary>
    /// The first goal is 100, so half of it is 50: a pass at 49 stays silent, 60 is announced but
    /// unpaid, and 100 is the lowest paid speed here. A pass at 250, beyond the last goal of 200,
    /// pays 1200.
    /// </summary>
    [Theory]
    [InlineData(49f, 0, false)]
    [InlineData(60f, 0, true)]
    [InlineData(100f, 600, true)]
    [InlineData(150f, 900, true)]
    [InlineData(250f, 1200, true)]
    public void APassPaysByItsSpeedAndIsAnnouncedFromHalfTheNeededSpeed(float speed, int paid, bool announced)
    {
        using var world = new TestWorld();
        var camera = Camera(world);
        int before = PlayerMoney.Money;
        int heard = 0;
        SpeedCameraTrigger.onTriggered += (_, _) => heard++;
        var car = new ZoneCar(world, "Car", new Vector3(-30f, 0f, 0f));
        car.Controller.speed = speed;

        car.MoveTo(0f, 0f);
        world.Frames(3);

        Assert.Equal(paid, PlayerMoney.Money - before);
        Assert.Equal(announced ? 1 : 0, heard);
    }

    [Fact]
    public void ACarOfSeveralCollidersIsPaidOncePerPass()
    {
        using var world = new TestWorld();
        Camera(world);
        int before = PlayerMoney.Money;
        var car = new ZoneCar(world, "Long car", new Vector3(-30f, 0f, 0f), colliders: 3);
        // Turned by 90° the car lies along its direction of travel, so its three colliders cross
        // the 4 m wide trigger one after another as it advances in half-metre steps.
        car.Root.Transform.Rotation = Maths.Euler(0f, 90f, 0f);
        car.Controller.speed = 100f;

        for (float x = -8f; x <= 8f; x += 0.5f)
        {
            car.MoveTo(x, 0f);
            world.Frames(1);
        }
        car.MoveTo(30f, 0f);
        world.Frames(2);
        car.MoveTo(0f, 0f);
        world.Frames(2);

        Assert.Equal(1200, PlayerMoney.Money - before); // two passes of 600, not one per collider
    }

    [Fact]
    public void TheRecordSetsTheBoardAndOnlyGrows()
    {
        using var world = new TestWorld();
        var camera = Camera(world);
        var car = new ZoneCar(world, "Car", new Vector3(-30f, 0f, 0f)).Controller;

        // 130 beats the goal of 100 but not 150, which gives one star and a next goal of 150. The
        // slower pass that follows must leave the record at 130.
        camera.Pass(car, 130f);
        Assert.Equal(130f, camera.MaxReachedSpeed);
        Assert.Equal("130", camera.reachedSpeedText!.text);
        Assert.Equal("150", camera.neededSpeedText!.text);
        Assert.Equal(new[] { true, false, false }, camera.stars.Select(s => s.IsOn));

        camera.Pass(car, 120f);
        Assert.Equal(130f, camera.MaxReachedSpeed);
        Assert.Equal("130", camera.reachedSpeedText.text);
    }

    /// <summary>
    /// The board shows the first goal the record has not met: 150 counts as met at exactly 150, and
    /// 170 leads to 200. Once 200 is reached the three stars are lit and the board shows 100 again.
    /// </summary>
    [Theory]
    [InlineData(0f, "100", new[] { false, false, false })]
    [InlineData(150f, "150", new[] { true, true, false })]
    [InlineData(170f, "200", new[] { true, true, false })]
    [InlineData(200f, "100", new[] { true, true, true })]
    public void TheBoardShowsTheNextGoalAndTheStarsOfTheRecord(float record, string goal, bool[] stars)
    {
        using var world = new TestWorld();
        var camera = Camera(world);
        camera.MaxReachedSpeed = record;

        camera.RefreshUI();

        Assert.Equal(goal, camera.neededSpeedText!.text);
        Assert.Equal(stars, camera.stars.Select(s => s.IsOn));
    }

    [Fact]
    public void AOneStarCameraLightsItForAnyRecord()
    {
        using var world = new TestWorld();
        var camera = Camera(world, starCount: 1);
        // A record of 100 would light the first of three stars too; here it must light the single
        // toggle without the camera reaching for missing ones.
        camera.MaxReachedSpeed = 100f;
        camera.RefreshUI();
        Assert.True(camera.stars[0].IsOn);
    }

    [Fact]
    public void APassAtExactlyTheNeededSpeedShowsTheSuccessPanel()
    {
        using var world = new TestWorld();
        var camera = Camera(world);
        var popup = world.Create("Popup");
        popup.SetActive(false);
        var ui = popup.AddComponent<SpeedCameraUI>();
        ui.main = world.Create("Main", popup).AddComponent<GUIGroup>();
        ui.completed = world.Create("Completed", popup).AddComponent<TimedPopup>();
        ui.failed = world.Create("Failed", popup).AddComponent<TimedPopup>();
        popup.SetActive(true);
        var car = new ZoneCar(world, "Car", new Vector3(-30f, 0f, 0f)).Controller;
        car.speed = 100f;

        // The speed equals the needed 100 exactly, so this pins the comparison as inclusive: the
        // completed popup opens and the failed one stays closed.
        camera.Pass(car, 100f);
        world.Frames(2);

        Assert.True(ui.completed.SceneObject.ActiveSelf);
        Assert.False(ui.failed.SceneObject.ActiveSelf);
    }
}
