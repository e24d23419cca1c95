/*
 * Drives the real game scene to check two parts of the in-car display. Both tests first put the
 * player in the car through SitInTheCar, then work the on-screen controls by their scene paths and
 * wait for the result with a time limit. They depend on object names and on the hierarchy under
 * CarCanvas, so renaming an object in the scene breaks them.
 */
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.Core;
using CityDrive.Game.PoliceCrimeTutorial;
using CityDrive.Game.Tests.Core;
using CityDrive.Game.UI;
using CityDrive.Game.Vehicles;

namespace CityDrive.Game.Tests.UI;

/// <summary>The shipped in-car display's minimap and the help badge beside its horn, in the game scene.</summary>
public class InCarDisplayContentTests
{
    private const string Canvas = "CarCanvas/";

    /// <summary>
    /// Needs a world made with the game content. Entering takes time, so it waits up to ten seconds
    /// until the player counts as seated and no getting-out is under way.
    /// </summary>
    private static GameController SitInTheCar(TestWorld world)
    {
        Assert.NotNull(ShippedScene.LoadPastTheLessons());
        world.Step();
        var controller = GameController.Instance!;
        controller.ChangePlayerInCarState(true, controller.CurrentCar!.enterExit!);
        Assert.True(world.RunUntil(() => controller.IsPlayerInCar && !controller.IsPlayerGettingOut, 10f));
        return controller;
    }

    [Fact]
    public void TheMinimapArrowStandsWhereTheDrivingViewIsOnTheCityPictureAndTurnsWithIt()
    {
        using var world = new TestWorld(useGameContent: true, persistent: true);
        var controller = SitInTheCar(world);
        var minimap = World.Find("CarCanvas")!.GetComponent<MinimapController>()!;
        var view = World.FindObjectOfType<VDX_Camera>()!.Transform;
        // The minimap follows the driving camera, not the car's body, so the expected values below
        // come from the camera.
        Assert.Same(view, minimap.target);
        var arrow = World.Find(Canvas + "Minimap/Picture/Player Arrow")!.GetComponent<RectTransform>()!;

        Assert.True(Pointer.Down(Canvas + "TouchControls/Gas"));
        Assert.True(world.RunUntil(() => controller.CurrentCar!.transform.Position.Z > 15f, 20f));
        Pointer.Up(Canvas + "TouchControls/Gas");
        world.Step();

        // The ground plane's X and Z become the picture's X and Y, times the scale factor.
        var expected = new Vector2(view.Position.X, view.Position.Z) * minimap.scaleFactor;
        Assert.True(Vector2.Distance(expected, arrow.anchoredPosition) < 0.01f, "arrow at " + arrow.anchoredPosition + ", view at " + view.Position);
        // Rules out a pass in which the arrow never left the middle of the picture.
        Assert.True(arrow.anchoredPosition.Y > 4f, "the arrow moved up the picture with the car");
        // The arrow's Z angle should cancel the camera's yaw, so their sum is a multiple of 360.
        // The arithmetic folds it into -180 to 180: 330 + 30 gives 0, and a sum of 359.95 gives
        // -0.05 rather than a large number.
        float turn = ((arrow.Transform.LocalEulerAngles.Z + view.EulerAngles.Y) % 360f + 540f) % 360f - 180f;
        Assert.InRange(turn, -0.1f, 0.1f);
        // The markers are drawn on the picture where their places are.
        var gas = World.Find(Canvas + "Minimap/Picture/Gas Station")!.GetComponent<RectTransform>()!;
        var station = World.Find("GasStation")!.Transform.Position;
        Assert.Equal(new Vector2(station.X, station.Z) * minimap.scaleFactor, gas.anchoredPosition);
    }

    [Fact]
    public void TheHelpBadgeBesideTheHornGoesOnceTheHornIsPressedAndStaysGoneNextTime()
    {
        using var world = new TestWorld(useGameContent: true, persistent: true);
        var controller = SitInTheCar(world);
        var badge = World.Find(Canvas + "HornHelp")!;
        Assert.True(badge.ActiveInHierarchy);

        Assert.True(Pointer.Click(Canvas + "Horn"));
        Assert.True(world.RunUntil(() => !badge.ActiveSelf, 1f), "the badge fades out and goes");
        Assert.True(badge.GetComponent<HelpIndicator>()!.IsViewed);
        // The horn must still take clicks after its badge has gone.
        Assert.True(Pointer.Click(Canvas + "Horn"));

        // Out and in again: the badge does not come back.
        var car = controller.CurrentCar!;
        controller.ChangePlayerInCarState(false, car.enterExit!);
        Assert.True(world.RunUntil(() => !controller.IsPlayerInCar && !controller.IsPlayerGettingOut, 10f));
        controller.ChangePlayerInCarState(true, car.enterExit!);
        Assert.True(world.RunUntil(() => controller.IsPlayerInCar && !controller.IsPlayerGettingOut, 10f));
        Assert.False(badge.ActiveInHierarchy);
    }
}
