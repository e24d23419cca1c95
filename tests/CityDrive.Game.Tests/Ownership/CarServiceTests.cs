/*
 * Exercises the car service from end to end: entering and leaving, the bay's light and camera, and
 * previewing, paying for and reverting tuning options. Each test builds its own CarServiceRig and
 * disposes its world. Most checks compare two states of the car: currentState, which a click on a
 * tile changes at once, and savedState, which changes when the option is applied. GetTuningState
 * reads the stored record by car id, which shows that a purchase was really written and not just
 * held by the live car.
 */
using CityDrive.Engine;
using CityDrive.Game.Core;
using CityDrive.Game.Ownership;
using CityDrive.Game.UI;

namespace CityDrive.Game.Tests.Ownership;

public class CarServiceTests
{
    [Fact]
    public void EnteringPutsTheCarInTheBayStillAndShowsTheScreenAndLeavingPutsItOutAndSaves()
    {
        var rig = new CarServiceRig();
        using var _ = rig.World;
        var car = rig.Scene.Car;
        // Counts the static events, so a second raise during one visit would fail the test as well
        // as a missing one.
        int entered = 0, left = 0;
        CarService.onEnterService += s => entered++;
        CarService.onExitService += s => left++;

        rig.Service.SetPlayerInServiceTrigger(true);
        rig.Screen.OnEnterService();
        // Stops halfway through the entry: the car is already on its place but still kinematic.
        // The next 1.6 seconds release the body.
        rig.World.Run(1.6f);

        Assert.True(rig.Service.IsCarInService);
        Assert.Same(rig.Tuning, rig.Service.PassBehaviour);
        Assert.Equal(rig.Service.carPlace!.Position, car.transform.Position);
        Assert.True(car.rigidbody!.isKinematic);
        Assert.True(rig.Screen.mainUI!.IsShown);
        Assert.Same(rig.Categories.defaultCategory, rig.Service.activeCategory);
        Assert.Contains(rig.Analytics.Events, e => e.Name == "enter_service" && (string)e.Parameters!["car"] == "sedan");
        Assert.Equal(1, entered);
        rig.World.Run(1.6f);
        Assert.False(car.rigidbody.isKinematic);

        rig.Screen.OnExitPressed();
        rig.World.Run(2f);
        Assert.False(rig.Service.IsCarInService);
        var outside = rig.Service.carOutPlace!.Position - car.transform.Position;
        // Compares X and Z alone, so the height at which the car comes to rest does not matter.
        Assert.True(new System.Numerics.Vector2(outside.X, outside.Z).Length() < 0.1f);
        Assert.False(rig.Screen.mainUI.IsShown);
        Assert.Equal(1, left);
        Assert.True(car.behaviour!.dynamicChasisType);
    }

    [Fact]
    public void TheBayIsLitAtNoonWithTheDayStoppedAndLeavingGivesTheDayItsSunBack()
    {
        var rig = new CarServiceRig();
        using var _ = rig.World;
        var environment = CityDrive.Game.Tests.City.DayNightTests.Environment(rig.World, start: 30f);

        rig.Entered();
        // The angle the service kept on entry. It is the reference for the check after leaving,
        // because the sun itself stands at about 90 in the bay.
        float day = rig.Service.originSunAngle;
        Assert.InRange(day, 20f, 30f);
        Assert.InRange(environment.SunAngle, 89.8f, 90.2f);
        Assert.False(environment.Enabled);
        // A further five seconds would move a running day, so an unchanged angle shows that it is
        // stopped.
        rig.World.Run(5f);
        Assert.InRange(environment.SunAngle, 89.8f, 90.2f);

        rig.Screen.OnExitPressed();
        // Stops at the first frame with the car outside, before the restarted day can carry the
        // sun beyond the 0.2 tolerance.
        Assert.True(rig.World.RunUntil(() => !rig.Service.IsCarInService, 3f));
        Assert.InRange(environment.SunAngle, day - 0.2f, day + 0.2f);
        Assert.True(environment.Enabled);
    }

    [Fact]
    public void DraggingOnTheScreenOrbitsTheCameraOnlyInACategoryThatAllowsItAndOtherwiseItGlidesToThePose()
    {
        var rig = new CarServiceRig().Entered();
        using var _ = rig.World;
        var camera = rig.Service.serviceCamera!;
        var drag = rig.Screen.dragArea!;
        Assert.True(camera.rotate);
        float yaw = camera.targetX;
        for (int i = 0; i < 10; i++)
        {
            drag.OnDrag(new PointerEventData { Delta = new System.Numerics.Vector2(60f, 0f) });
            rig.World.Frames(1);
        }
        // Each drag adds its delta times the frame time: ten drags of 60 add 600 frame times,
        // about 10 degrees at the range checked below.
        Assert.Equal(yaw + 10 * 60f * CityDrive.Engine.Testing.TestWorld.Frame, camera.targetX, 2);
        rig.World.Run(2f);
        // Wrapping keeps the difference positive when the turn crosses from 360 to 0.
        float turned = Maths.Wrap360(camera.Transform.EulerAngles.Y - yaw);
        Assert.InRange(turned, 9f, 11f);

        rig.Open(rig.Categories.wheels);
        Assert.False(camera.rotate);
        float target = camera.targetX;
        // The same drag as before, now in a category without rotation. The camera must still end
        // on the category's own pose.
        drag.OnDrag(new PointerEventData { Delta = new System.Numerics.Vector2(60f, 0f) });
        rig.World.Run(3f);
        var pose = rig.Categories.wheels!.cameraPos!;
        Assert.True(System.Numerics.Vector3.Distance(pose.Position, camera.Transform.Position) < 0.01f);
        Assert.Equal(Maths.Wrap360(pose.EulerAngles.Y), Maths.Wrap360(camera.Transform.EulerAngles.Y), 0);
    }

    [Fact]
    public void LeavingBeforeTheCarSettledStillLeavesItsBodyDynamic()
    {
        var rig = new CarServiceRig();
        using var _ = rig.World;
        // Enters and exits with no frame in between, so the exit interrupts the entry while the
        // body is still kinematic.
        rig.Service.EnterService();
        Assert.True(rig.Scene.Car.rigidbody!.isKinematic);
        rig.Service.ExitService();
        rig.World.Run(2f);
        Assert.False(rig.Scene.Car.rigidbody.isKinematic);
    }

    [Fact]
    public void AMoneyTierIsBoughtForItsPriceAndSavedAndTheNextTierStaysLockedUntilThen()
    {
        var rig = new CarServiceRig(money: 5000).Entered();
        using var _ = rig.World;
        var pistons = rig.Categories.pistons!;
        rig.Open(pistons);

        // Saved tier 0 makes index 1 the next one for sale, so index 2 is locked until tier 1 has
        // been saved.
        var second = rig.Tile(pistons, 2);
        Assert.True(second.locked!.ActiveSelf);
        Assert.False(second.button!.interactable);
        Assert.Equal("label_unlock_previous_item", second.lockedText!.text);
        Assert.True(rig.Tile(pistons, 0).free.ui!.ActiveSelf); // the saved tier

        rig.Click(pistons, 1);
        // The click changes the previewed state before any payment.
        Assert.Equal(1, rig.Tuning.currentState.pistonsTear);
        Assert.True(rig.Apply.price!.ActiveSelf);
        // The price is 2000, shown with a dot between thousands, which leaves 3000 of the 5000
        // once applied.
        Assert.Equal("2.000", rig.Apply.text!.text);
        rig.PressApply();

        Assert.Equal(3000, PlayerMoney.Money);
        Assert.Equal(1, rig.Tuning.savedState.pistonsTear);
        Assert.Equal(1, TuningController.GetTuningState("sedan")!.pistonsTear);
        Assert.True(rig.Tile(pistons, 2).button!.interactable);
    }

    [Fact]
    public void TooLittleMoneyOpensTheShopsMoneyTabAndKeepsThePreviewUnsaved()
    {
        // One short of the 2000 price, so the test sits on the boundary.
        var rig = new CarServiceRig(money: 1999).Entered();
        using var _ = rig.World;
        // The shop has to be in the world before apply is pressed, since that press is what opens
        // it.
        var shop = ShopRig.Add(rig.World);
        var pistons = rig.Categories.pistons!;
        rig.Open(pistons);
        rig.Click(pistons, 1);
        rig.PressApply();

        Assert.Equal(1999, PlayerMoney.Money);
        Assert.True(shop.gui!.IsShown);
        Assert.True(shop.currencyTabToggle!.IsOn);
        // A refused payment keeps the preview at tier 1 and the saved state at tier 0, so the
        // player can apply again after getting money.
        Assert.Equal(1, rig.Tuning.currentState.pistonsTear);
        Assert.Equal(0, rig.Tuning.savedState.pistonsTear);
    }

    [Fact]
    public void UnpaidPreviewsAreRevertedOnLeavingACategoryOrTheServiceAndApplyingSavesOnlyWhatWasPaid()
    {
        var rig = new CarServiceRig(money: 10000).Entered();
        using var _ = rig.World;
        var c = rig.Categories;
        rig.Open(c.chasisMaterial);
        rig.Click(c.chasisMaterial!, 1); // the matte paint, not paid
        Assert.Equal(1, rig.Tuning.currentState.chasisMaterial);

        rig.Open(c.wheels); // straight to another category
        Assert.Equal(0, rig.Tuning.currentState.chasisMaterial);
        rig.Click(c.wheels!, 1);
        rig.PressApply();
        // Only the wheel is charged, 10000 - 3000 = 7000. The paint was reverted by the change of
        // category before apply was pressed.
        Assert.Equal(7000, PlayerMoney.Money);
        var saved = TuningController.GetTuningState("sedan")!;
        Assert.Equal((1, 0), (saved.wheel, saved.chasisMaterial));

        rig.Open(c.spoilers);
        rig.Click(c.spoilers!, 1); // a wing, left unpaid
        rig.Screen.OnExitPressed();
        rig.World.Run(1.6f);
        Assert.Equal(0, rig.Tuning.currentState.spoiler);
        Assert.Equal(0, TuningController.GetTuningState("sedan")!.spoiler);
        // Passes whether the wing was removed or merely hidden, as both leave the car without a
        // visible one.
        Assert.False(rig.Tuning.currentSpoiler.Exists() && rig.Tuning.currentSpoiler.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void BackingOutOfACategoryRevertsTheCarAndGoesToTheDefaultCategory()
    {
        var rig = new CarServiceRig().Entered();
        using var _ = rig.World;
        var c = rig.Categories;
        rig.Open(c.pistons);
        rig.Click(c.pistons!, 1);
        // Taken with the piston preview on. The torque must drop below it afterwards, which shows
        // that the revert reaches the car's engine and not just the stored numbers.
        float previewTorque = rig.Scene.Car.controller!.engineTorque;
        rig.Screen.OnExitCategoryPressed();
        Assert.Same(c.defaultCategory, rig.Service.activeCategory);
        Assert.Null(rig.Service.selectedConfig);
        Assert.Equal(0, rig.Tuning.currentState.pistonsTear);
        Assert.True(rig.Scene.Car.controller.engineTorque < previewTorque);
    }

    [Theory]
    [InlineData(false)] // the ad pays for the option previewed when it was asked for
    [InlineData(true)] // the preview changed before the ad paid out: nothing is applied
    public void AnAdOptionIsAppliedOnlyForTheStateItWasRequestedFor(bool changeBeforePayout)
    {
        var rig = new CarServiceRig().Entered();
        using var _ = rig.World;
        var wing = rig.Tuning.config!.spoilerConfigs[1];
        // Changes the shared option object, so the last line sets its lock back to MONEY.
        wing.primaryLock = CityDrive.Game.Vehicles.LockType.AD;
        rig.Ads.AllReady = true;
        var c = rig.Categories;
        rig.Open(c.spoilers);
        rig.Click(c.spoilers!, 1);
        Assert.True(rig.Apply.ad!.ActiveSelf);
        rig.PressApply();
        // The press only starts the ad. Choosing tile 0 before the payout makes the previewed
        // state differ from the requested one.
        if (changeBeforePayout)
        {
            rig.Click(c.spoilers!, 0);
        }
        rig.World.Run(6f);

        // Without the change, spoiler 1 is saved and unlocked. With it, the save stays at 0 and
        // the wing stays locked, although the ad ran.
        Assert.Equal(changeBeforePayout ? 0 : 1, TuningController.GetTuningState("sedan")!.spoiler);
        Assert.Equal(!changeBeforePayout, rig.Tuning.IsConfigUnlocked(wing));
        wing.primaryLock = CityDrive.Game.Vehicles.LockType.MONEY;
    }

    [Fact]
    public void AnOptionAppliedTwiceIsRecordedOnceAndAMoneyPaintCostsItsPriceEachTime()
    {
        var rig = new CarServiceRig(money: 5000).Entered();
        using var _ = rig.World;
        var c = rig.Categories;
        int price = rig.Tuning.config!.chasisMaterialConfigs[1].Price;
        rig.Open(c.chasisMaterial);
        rig.Click(c.chasisMaterial!, 1);
        rig.PressApply();
        rig.Open(c.chasisColor);
        // The colour goes on the paint already bought, and applying it charges that paint's price
        // again, hence 2 * price below.
        rig.Screen.SetChasisColor(Color.Red);
        rig.PressApply();

        Assert.Equal(5000 - 2 * price, PlayerMoney.Money);
        rig.Tuning.Unlock(rig.Tuning.config.spoilerConfigs[1]);
        rig.Tuning.Unlock(rig.Tuning.config.spoilerConfigs[1]);
        // Counts the entries equal to 1, so a second Unlock that added a duplicate would fail.
        Assert.Single(rig.Tuning.UnlockedParts["spoiler"], i => i == 1);
    }
}
