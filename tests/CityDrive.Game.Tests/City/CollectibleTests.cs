/*
 * Exercises three kinds of collectible: a spawner that keeps a number of items on random points, a
 * timed item that returns after a period, and a collection that pays rewards by the number found.
 * The helpers build each spawner inactive, fill in its fields and only then activate it, so it
 * wakes fully configured. Items are collected by calling Pickup directly, and the effects are read
 * from the player's money, the spawner's state and the saved game data. GameData.Load runs before
 * any saved value is seeded or read.
 */
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.City;
using CityDrive.Game.Core;
using CityDrive.Game.Ownership;

namespace CityDrive.Game.Tests.City;

public class CollectibleTests
{
    /// <summary>
    /// Built from JSON so that the tests can run in a bare TestWorld without the shipped content.
    /// </summary>
    private static ObjectTemplate MoneyTemplate(TestWorld world) => ObjectTemplate.FromJson("Money",
        """{"name": "Money", "components": [{"type": "SphereCollider", "fields": {"radius": 0.5}}, {"type": "MoneyPickup", "fields": {"mask": 512}}]}""");

    /// <summary>
    /// The points are children of the SpawnPoints object, 10 m apart along its X axis, so no two
    /// share a place.
    /// </summary>
    private static Points PointsUnder(TestWorld world, SceneObject parent, int count)
    {
        var points = world.Create("Points", parent).AddComponent<SpawnPoints>();
        for (int i = 0; i < count; i++)
        {
            world.Create("P" + i, points.SceneObject).Transform.LocalPosition = new Vector3(i * 10f, 0f, 0f);
        }
        return points;
    }

    /// <summary>A random money spawner over <paramref name="pointCount"/> points, woken after <paramref name="configure"/>, two frames on.</summary>
    private static WorldPickup Spawner(TestWorld world, int pointCount, Action<WorldPickup> configure)
    {
        GameData.Load();
        var obj = world.Create("Spawner");
        obj.SetActive(false);
        PointsUnder(world, obj, pointCount);
        var spawner = obj.AddComponent<WorldPickup>();
        spawner.templates.Add(MoneyTemplate(world));
        configure(spawner);
        obj.SetActive(true);
        world.Frames(2);
        return spawner;
    }

    /// <summary>A timed money item on one point, switched off until <paramref name="start"/>.</summary>
    private static WorldPickupStatic Timed(TestWorld world, string id, float minutes = 60f, bool start = true)
    {
        // Saved data is loaded first because the item looks up its last pick-up, stored under its
        // id plus "_picked_up", when it wakes.
        GameData.Load();
        var obj = world.Create("Timed");
        obj.SetActive(false);
        PointsUnder(world, obj, 1);
        var timed = obj.AddComponent<WorldPickupStatic>();
        timed.id = id;
        timed.updateMinutes = minutes;
        timed.itemTemplate = MoneyTemplate(world);
        // With start false the caller can seed the saved pick-up time before the item wakes and
        // reads it.
        if (start)
        {
            obj.SetActive(true);
            world.Frames(1);
        }
        return timed;
    }

    [Fact]
    public void TheRandomSpawnerAsksForNoMoreItemsThanItHasFreePoints()
    {
        using var world = new TestWorld();
        var spawner = Spawner(world, 2, s => s.count = 5);

        Assert.Equal(2, spawner.ActiveItems);
        // The map goes from item to point, so two distinct values prove that the two items do not
        // share a point.
        Assert.Equal(2, spawner.activeItems.Values.Distinct().Count());
    }

    [Fact]
    public void APickedItemIsReplacedAtTheNextTopUpOnAFreePoint()
    {
        using var world = new TestWorld();
        int picked = 0;
        var spawner = Spawner(world, 3, s =>
        {
            s.count = 2;
            s.updateTimeMinutes = 1f;
            s.onPickup.AddListener(() => picked++);
        });
        // The balance is compared as a difference, so the test does not depend on the money the
        // loaded data starts with.
        int before = PlayerMoney.Money;

        // The item leaves the map, pays 500 and raises onPickup within this call, as no frame runs
        // before the checks.
        spawner.activeItems.Keys.First().Pickup();
        Assert.Equal(1, spawner.ActiveItems);
        Assert.Equal(500, PlayerMoney.Money - before);
        Assert.Equal(1, picked);
        // One second more than the one-minute top-up period, so exactly one top-up is due.
        world.Run(61f);
        Assert.Equal(2, spawner.ActiveItems);
    }

    /// <summary>
    /// What remains is 60 minutes less the time since the pick-up: 30 minutes ago leaves 3600 −
    /// 1800 = 1800 s, and 120 minutes ago is overdue. A pick-up 600 minutes ahead would give 39600
    /// s and is held to 3600.
    /// </summary>
    [Theory]
    [InlineData(30, 1800f)]
    [InlineData(120, 0f)]
    [InlineData(-600, 3600f)] // a pick-up saved in the future (clock set back) waits one period at most
    public void ATimedItemWaitsItsPeriodFromTheSavedPickUp(int minutesAgo, float remaining)
    {
        using var world = new TestWorld();
        var timed = Timed(world, "fuel_can", start: false);
        // The clock counts ticks of 100 ns, 10,000,000 to the second, so 30 minutes are
        // 18,000,000,000 ticks. That exceeds an int, hence the long factors.
        GameData.SetLong("fuel_can_picked_up", GameTimer.Now - minutesAgo * 60L * 10_000_000L);
        timed.SceneObject.SetActive(true);
        world.Frames(1);

        if (remaining > 0f)
        {
            // One frame has passed since waking, so the value may lie a little below the expected
            // one; the small margin above is for float rounding.
            Assert.InRange(timed.RemainingTime, remaining - 1f, remaining + 0.01f);
        }
        else
        {
            Assert.True(timed.RemainingTime <= 0f);
        }
        Assert.Equal(remaining <= 0f, timed.Spawned);
    }

    [Fact]
    public void ATimedItemComesBackAfterItsPeriod()
    {
        using var world = new TestWorld();
        var timed = Timed(world, "token", minutes: 1f);
        var item = timed.GetComponentInChildren<WorldPickupItem>()!;

        item.Pickup();
        Assert.False(timed.Spawned);
        // No frame runs between the pick-up and this line, so the saved time can be compared
        // exactly with the current one.
        Assert.Equal(GameTimer.Now, GameData.GetLong("token_picked_up"));
        // The runs of 59 s and 2 s bracket the 60 s period: the item is still away at 59 s and
        // back by 61 s.
        world.Run(59f);
        Assert.False(timed.Spawned);
        world.Run(2f);
        Assert.True(timed.Spawned);
    }

    /// <summary>
    /// The remaining time passes from ticks through a float to text, and any fraction lost on the
    /// way would turn "30:00" into "29:59".
    /// </summary>
    [Theory]
    [InlineData(30, "30:00")]
    [InlineData(0, "1:00:00")]
    public void ATimedItemsCountdownReadsWholeSecondsExactly(int minutesAgo, string text)
    {
        using var world = new TestWorld();
        var timed = Timed(world, "whole", start: false);
        GameData.SetLong("whole_picked_up", GameTimer.Now - minutesAgo * 60L * 10_000_000L);
        timed.SceneObject.SetActive(true); // wakes and reads the pick-up; no frame, so no time passes

        Assert.Equal(text, WorldPickupTimer.FormatRemaining(timed.RemainingTime));
    }

    /// <summary>
    /// Hours appear from exactly 3600 s on. Seconds keep two digits while the leading figure is not
    /// padded, so 65 s reads "1:05", and zero gives an empty text.
    /// </summary>
    [Theory]
    [InlineData(3599f, "59:59")]
    [InlineData(3600f, "1:00:00")]
    [InlineData(65f, "1:05")]
    [InlineData(0f, "")]
    public void TheCountdownReadsMinutesBelowAnHourAndHoursFromItOn(float seconds, string text) =>
        Assert.Equal(text, WorldPickupTimer.FormatRemaining(seconds));

    [Fact]
    public void ACountedCollectionPaysEachRewardOnceAndRemembersItsItems()
    {
        using var world = new TestWorld();
        GameData.Load();
        var obj = world.Create("Collection");
        obj.SetActive(false);
        for (int i = 0; i < 4; i++)
        {
            var item = world.Create("Token " + i, obj);
            item.AddComponent<SphereCollider>();
            item.AddComponent<PoliceBlinkerPickup>();
        }
        var counter = obj.AddComponent<WorldPickupItemCounter>();
        counter.id = "tokens";
        counter.additionalRewards.Add(new WorldPickupItemCounter.Reward { count = 2, reward = 1000 });
        obj.SetActive(true);
        int before = PlayerMoney.Money;
        var items = obj.GetComponentsInChildren<WorldPickupItem>(true);

        // Item 1 is skipped so that the saved array shows positions in the collection and not a
        // running count. The third pick-up goes past the reward's count of 2 and must not pay the
        // 1000 again.
        items[0].Pickup();
        items[2].Pickup();
        items[3].Pickup();

        Assert.Equal(1000, PlayerMoney.Money - before);
        Assert.Equal(3, counter.PickedUpItems);
        Assert.Equal(4, counter.TotalItems);
        Assert.Equal(new[] { 0, 2, 3 }, GameData.GetArray("tokens_picked_up", Array.Empty<int>()));
    }

    [Fact]
    public void TheCountdownPanelShowsWhileTheItemIsAwayAndTheAvailablePanelOnceItIsBack()
    {
        using var world = new TestWorld();
        var timed = Timed(world, "shown", minutes: 1f, start: false);
        var obj = timed.SceneObject;
        var display = world.Create("Timer").AddComponent<WorldPickupTimer>();
        display.worldPickup = timed;
        display.remaining = world.Create("Remaining").AddComponent<CityDrive.Game.UI.GUIGroup>();
        display.available = world.Create("Available").AddComponent<CityDrive.Game.UI.GUIGroup>();
        display.timeRemainigText = world.Create("Text").AddComponent<Text>();
        obj.SetActive(true);
        world.Frames(2);
        Assert.True(display.available.SceneObject.ActiveSelf);
        Assert.False(display.remaining.SceneObject.ActiveSelf);

        obj.GetComponentInChildren<WorldPickupItem>()!.Pickup();
        // Half a second into the minute 59.5 s remain, and "0:59" shows that the fraction is cut
        // off, not rounded up.
        world.Run(0.5f);
        Assert.True(display.remaining.SceneObject.ActiveSelf);
        Assert.False(display.available.SceneObject.ActiveSelf);
        Assert.Equal("0:59", display.timeRemainigText.text);
    }

    [Fact]
    public void AFirstPickUpWaitsForItsTutorialToCloseBeforeTheSpawnerReacts()
    {
        using var world = new TestWorld();
        int reacted = 0;
        var spawner = Spawner(world, 1, s =>
        {
            s.tutorial = world.Create("Tutorial").AddComponent<PoliceCrimeTutorial.SimpleTutorialUI>();
            s.tutorial.id = "pickup_tutorial";
            s.onPickup.AddListener(() => reacted++);
        });

        spawner.activeItems.Keys.First().Pickup();
        // The pick-up opens the tutorial and marks it viewed at once, but onPickup is held back
        // until the tutorial's object is switched off.
        Assert.Equal(0, reacted);
        Assert.True(spawner.tutorial!.IsViewed);
        spawner.tutorial.SceneObject.SetActive(false); // the popup closes
        Assert.Equal(1, reacted);
    }
}
