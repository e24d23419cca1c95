/*
 * Checks a police post that notices a car in its outer zone, stops it at the inner line when it is
 * too fast and lets it go once the fine is paid. Post builds the zone, the line and the policeman,
 * and ZoneCar supplies cars that the tests place by position. A few frames run after each move,
 * because the post reacts to contacts only as the world advances. Results are read from the post's
 * state, the player's money, the arrest event and the display.
 */
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.City;
using CityDrive.Game.Core;
using CityDrive.Game.Ownership;
using CityDrive.Game.UI;

namespace CityDrive.Game.Tests.City;

public class PolicePostTests
{
    /// <summary>An outer zone 40 m long around x = 0 with its 4 m checkpoint line in the middle.</summary>
    private static PolicePost Post(TestWorld world)
    {
        GameData.Load();
        var obj = world.Create("Post");
        // Inactive while it is assembled, so the post wakes up with its line, its policeman and
        // its mask already there.
        obj.SetActive(false);
        // Centred on x = 0, the zone covers -20 to 20 and the line below covers -2 to 2. A car at
        // -15 is therefore in the zone only, at 0 it is in both, and at 60 or 80 on either side it
        // is in neither.
        obj.AddComponent<BoxCollider>().size = new Vector3(40f, 4f, 10f);
        var post = obj.AddComponent<PolicePost>();
        // The mask is a bit set, so the layer number has to be shifted into its bit.
        post.mask = 1 << ZoneCar.Layer;
        var line = world.Create("Line", obj);
        line.AddComponent<BoxCollider>().size = new Vector3(4f, 4f, 10f);
        line.AddComponent<PolicePostTrigger>();
        var man = world.Create("Policeman", obj);
        man.AddComponent<Animator>();
        man.AddComponent<Policeman>();
        obj.SetActive(true);
        return post;
    }

    /// <summary>
    /// The limit of 90 is itself allowed; the pair 90 and 91 pins the comparison as strictly
    /// greater.
    /// </summary>
    [Theory]
    [InlineData(91f, true)]
    [InlineData(90f, false)]
    public void ACarAtTheLineIsStoppedOnlyWhenFasterThanTheLimit(float speed, bool stopped)
    {
        using var world = new TestWorld();
        var post = Post(world);
        var reasons = new List<string>();
        GlobalEvents.onPlayerArrested += reasons.Add;
        var car = new ZoneCar(world, "Car", new Vector3(-60f, 0f, 0f));
        car.Controller.speed = speed;

        car.MoveTo(-15f, 0f);
        world.Frames(3);
        Assert.Same(car.Controller, post.Car);
        Assert.False(post.IsCarStopped); // in the outer zone only
        car.MoveTo(0f, 0f);
        world.Frames(3);

        Assert.Equal(stopped, post.IsCarStopped);
        Assert.Equal(stopped ? new[] { PolicePost.SPEED_LIMIT_REACHED } : Array.Empty<string>(), reasons);
        Assert.Equal(stopped ? 1 : 0, post.policeman!.animator!.GetInteger(Policeman.STAGE));
    }

    [Fact]
    public void PayingReleasesTheCarWhichIsNotStoppedAgainOnTheSameVisitButIsAfterComingBack()
    {
        using var world = new TestWorld();
        var post = Post(world);
        // The fine is checked as a difference, so the test does not depend on the amount the
        // player starts with.
        int before = PlayerMoney.Money;
        var car = new ZoneCar(world, "Car", new Vector3(0f, 0f, 0f));
        car.Controller.speed = 120f;
        world.Frames(3);
        Assert.True(post.IsCarStopped);

        post.PayAndGo();
        // The car still stands on the line at 120, so these frames would stop it again if the post
        // did not remember that this visit has been dealt with.
        world.Frames(3);
        Assert.False(post.IsCarStopped);
        Assert.Equal(before - post.speedLimitTicket, PlayerMoney.Money);
        Assert.True(post.IsCriminalCaptired);

        car.MoveTo(-80f, 0f);
        world.Frames(3);
        Assert.Null(post.Car);
        car.MoveTo(0f, 0f);
        world.Frames(3);
        // Leaving the zone ended the visit, so the same car at the same speed counts as a new
        // case.
        Assert.True(post.IsCarStopped);
    }

    [Fact]
    public void ACarOfSeveralCollidersEntersOnItsFirstAndLeavesOnItsLast()
    {
        using var world = new TestWorld();
        var post = Post(world);
        var car = new ZoneCar(world, "Long car", new Vector3(-60f, 0f, 0f), colliders: 3);
        car.Controller.speed = 50f;

        // Only the front collider (the last, farthest along z) is across the zone's edge.
        car.Root.Transform.Rotation = Maths.Euler(0f, 90f, 0f);
        car.MoveTo(-23.5f, 0f);
        world.Frames(3);
        Assert.Same(car.Controller, post.Car);
        car.MoveTo(-21f, 0f);
        world.Frames(3);
        // Backing out to the earlier position lets the colliders behind the front one leave again.
        // A post that dropped the car at the first exit would lose it here.
        car.MoveTo(-23.5f, 0f);
        world.Frames(3);
        Assert.Same(car.Controller, post.Car); // one collider is still inside

        car.MoveTo(-60f, 0f);
        world.Frames(3);
        Assert.Null(post.Car);
        Assert.Equal(0, post.CarsInside);
    }

    [Fact]
    public void ASecondCarNeitherTakesNorReleasesTheHeldCar()
    {
        using var world = new TestWorld();
        var post = Post(world);
        var held = new ZoneCar(world, "Held", new Vector3(0f, 0f, 0f));
        held.Controller.speed = 120f;
        world.Frames(3);
        Assert.True(post.IsCarStopped);

        // At x = 10 and z = 3 the second car is inside the outer zone but away from the line, so
        // its coming and going tests only the zone's bookkeeping.
        var other = new ZoneCar(world, "Other", new Vector3(10f, 0f, 3f));
        world.Frames(3);
        other.MoveTo(80f, 3f);
        world.Frames(3);

        Assert.Same(held.Controller, post.Car);
        Assert.True(post.IsCarStopped);
    }

    [Fact]
    public void ThePostsOwnCarPushedIntoTheZoneDoesNotBlindItToTheNextCar()
    {
        using var world = new TestWorld();
        var post = Post(world);
        var patrol = new ZoneCar(world, "Patrol", new Vector3(0f, 0f, 30f));
        // Assigned while the patrol car is still outside at z = 30, so the post can tell it apart
        // when it is pushed in.
        post.patrolCar = patrol.Controller;
        patrol.MoveTo(-10f, 4f);
        world.Frames(3);
        Assert.Null(post.Car);

        var car = new ZoneCar(world, "Car", new Vector3(-60f, 0f, 0f));
        car.Controller.speed = 120f;
        car.MoveTo(0f, 0f);
        // The patrol car is still in the zone at this point; if it had been taken as the current
        // car, the speeding one would pass unnoticed.
        world.Frames(3);

        Assert.Same(car.Controller, post.Car);
        Assert.True(post.IsCarStopped);
    }

    [Fact]
    public void NotEnoughMoneyKeepsTheCarHeld()
    {
        using var world = new TestWorld();
        var post = Post(world);
        // One more than the player owns is the smallest fine that cannot be paid.
        post.speedLimitTicket = PlayerMoney.Money + 1;
        var car = new ZoneCar(world, "Car", Vector3.Zero);
        car.Controller.speed = 120f;
        world.Frames(3);

        post.PayAndGo();

        Assert.True(post.IsCarStopped);
    }

    [Fact]
    public void HittingThePolicemanRaisesTheArrestEachTime()
    {
        using var world = new TestWorld();
        var post = Post(world);
        var reasons = new List<string>();
        GlobalEvents.onPlayerArrested += reasons.Add;

        // Two hits in a row must give two events, since the arrest is not limited to once per
        // post. No car is involved, so nothing may end up stopped.
        post.policeman!.Hit(null!, world.Create("Hitter"));
        post.policeman.Hit(null!, world.Create("Hitter"));

        Assert.Equal(new[] { PolicePost.POLICEMAN_HIT, PolicePost.POLICEMAN_HIT }, reasons);
        Assert.False(post.IsCarStopped);
    }

    [Fact]
    public void TheDisplayShowsTheLimitThenTheFineAndFollowsThePlayerInAndOutOfTheCar()
    {
        using var world = new TestWorld();
        var display = world.Create("Police Display");
        display.SetActive(false);
        var ui = display.AddComponent<PoliceUI>();
        ui.ui = world.Create("Speed", display).AddComponent<GUIGroup>();
        ui.ui.fade = false;
        ui.speedText = world.Create("Limit", ui.ui.SceneObject).AddComponent<Text>();
        ui.stopUI = world.Create("Fine", display).AddComponent<GUIGroup>();
        ui.stopUI.fade = false;
        ui.priceText = world.Create("Price", ui.stopUI.SceneObject).AddComponent<Text>();
        ui.reasonText = world.Create("Reason", ui.stopUI.SceneObject).AddComponent<Text>();
        ui.speedLimitReasonTextId = "reason_speeding";
        display.SetActive(true);
        // The display is built and active before the post, and nothing here assigns post.ui, so
        // the post has to find the display itself.
        var post = Post(world);
        Assert.Same(ui, post.ui);
        var car = new ZoneCar(world, "Car", new Vector3(-15f, 0f, 0f));
        car.Controller.speed = 120f;
        world.Frames(3);
        Assert.True(ui.ui.IsShown);
        Assert.Equal("90", ui.speedText.text);

        car.MoveTo(0f, 0f);
        world.Frames(3);
        // Crossing the line swaps the two groups: the limit is hidden while the fine is shown.
        Assert.False(ui.ui.IsShown);
        Assert.True(ui.stopUI.IsShown);
        Assert.Equal("100", ui.priceText.text);
        Assert.Equal("reason_speeding", ui.reasonText.text); // an id without a text shows as itself

        post.PayAndGo();
        world.Frames(3);
        Assert.False(ui.stopUI.IsShown);
        // The car stays in the zone while the player gets out and in again, so only the player's
        // state may hide and restore the limit.
        GlobalEvents.OnPlayerInCarStateChanged(false, null);
        world.Frames(3);
        Assert.False(ui.ui.IsShown);
        GlobalEvents.OnPlayerInCarStateChanged(true, null);
        world.Frames(3);
        Assert.True(ui.ui.IsShown);

        car.MoveTo(-80f, 0f);
        world.Frames(3);
        // Leaving the zone must also detach the post from the display, not merely hide the group.
        Assert.Null(ui.post);
        Assert.False(ui.ui.IsShown);
    }
}
