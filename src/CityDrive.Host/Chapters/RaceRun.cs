using System.Globalization;
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Game.Missions;
using CityDrive.Game.Ownership;
using CityDrive.Game.Vehicles;

namespace CityDrive.Host.Chapters;

/// <summary>
/// The steps every race of the drag strip, the time trial and the random race goes through as the
/// player sees them: into the start zone, the badge and the dialog, the countdown, the result
/// panel. Paths are read off the race's own display, wherever the race stands in the scene.
/// </summary>
public sealed class RaceRun
{
    public const string CountdownPath = "Mission HUD/Canvas/Countdown/Numbers/Number";

    /// <summary>The player's pace between the corners, and round them.</summary>
    public const float StraightKmh = 55f;
    public const float CornerKmh = 30f;

    /// <summary>How far <see cref="Enter"/> got.</summary>
    public enum Entry
    {
        Started,
        Locked,
        Failed,
    }

    private readonly SessionContext session;

    public RaceRun(SessionContext session, RaceMission race, string label)
    {
        this.session = session;
        Race = race;
        Label = label;
        DisplayPath = race.ui.Exists() ? race.ui.Transform.GetPath() + "/" : string.Empty;
    }

    public RaceMission Race { get; }

    public string Label { get; }

    public string DisplayPath { get; }

    public string DialogPath => DisplayPath + "Enter Dialog/Root";

    /// <summary>The player's money when the cars were released.</summary>
    public int MoneyAtStart { get; private set; }

    /// <summary>What the race paid so far.</summary>
    public int Paid => PlayerMoney.Money - MoneyAtStart;

    public static string Seconds(float seconds) => seconds.ToString("0.00", CultureInfo.InvariantCulture) + " s";

    /// <summary>
    /// Into the start zone and the dialog; then the start and the countdown, or, for a race won
    /// within its lock, the lock read and the dialog closed.
    /// </summary>
    public Entry Enter()
    {
        if (!Offer())
        {
            return Entry.Failed;
        }
        if (Locked(out bool closed))
        {
            return closed ? Entry.Locked : Entry.Failed;
        }
        MoneyAtStart = PlayerMoney.Money;
        return Start() ? Entry.Started : Entry.Failed;
    }

    /// <summary>Drives into the start zone until the badge comes up, opens the dialog and reads it.</summary>
    public bool Offer()
    {
        var zone = Race.StartTrigger;
        if (zone is null || !zone.SceneObject.ActiveInHierarchy)
        {
            return session.Fail(Label + " has no start zone to drive into");
        }
        var car = session.Car.controller!;
        var badge = DisplayPath + "Badge";
        bool offered = session.Driver.DriveTo(car, zone.Position, Label + "'s start zone",
            () => World.Find(badge) is { ActiveInHierarchy: true } && CarDriver.Flat(zone.Position - car.Transform.Position).Length() < 3f, stopRadius: 2.5f);
        if (!offered)
        {
            return session.Fail("no badge came up in " + Label + "'s start zone");
        }
        session.ShowTexts(badge, "the race badge");
        if (!session.ClickWhenReady(badge + "/Details", "Details on the race badge"))
        {
            return false;
        }
        if (!session.Pacer.RunUntil(() => World.Find(DialogPath) is { ActiveInHierarchy: true }, 3f))
        {
            return session.Fail(Label + "'s dialog did not open");
        }
        session.Wait(0.5f);
        session.ShowTexts(DialogPath, Label + "'s dialog");
        return true;
    }

    /// <summary>
    /// When the dialog shows the race locked (won on an earlier run), says for how long and closes
    /// it; true then, with <paramref name="closed"/> telling whether the dialog closed.
    /// </summary>
    public bool Locked(out bool closed)
    {
        closed = true;
        if (World.Find(DialogPath + "/Lock/Time") is not { ActiveInHierarchy: true } lockTime)
        {
            return false;
        }
        string left = lockTime.GetComponent<Text>()?.text ?? string.Empty;
        session.Line("  " + Label + " was won on an earlier run: it is locked, available again in " + left);
        session.AddSummary(Label, "locked, available again in " + left);
        closed = session.ClickWhenReady(DialogPath + "/Close", "Close on " + Label + "'s dialog");
        return true;
    }

    /// <summary>Starts from the dialog and watches the cars held under the cinematic camera and the 3-2-1 until they are released.</summary>
    public bool Start()
    {
        if (!session.ClickWhenReady(DialogPath + "/Enter/Start", "Start on " + Label + "'s dialog"))
        {
            return false;
        }
        bool cinematic = false;
        if (!session.Pacer.RunUntil(() =>
            {
                cinematic |= CountdownController.Instance?.camera?.SceneObject.ActiveInHierarchy == true;
                return CountdownController.isActive;
            }, 15f))
        {
            return session.Fail("no countdown began on " + Label + "'s grid");
        }
        var numbers = new List<string>();
        if (!session.Pacer.RunUntil(() =>
            {
                if (World.Find(CountdownPath) is { ActiveInHierarchy: true } shown && shown.GetComponent<Text>() is { } text
                    && text.text.Length > 0 && (numbers.Count == 0 || numbers[^1] != text.text))
                {
                    numbers.Add(text.text);
                }
                return Race.IsTimerActive;
            }, 15f))
        {
            return session.Fail("the countdown did not release the cars of " + Label);
        }
        session.Line("  the cinematic camera " + (cinematic ? "shows the grid" : "did not show") + "; the countdown reads " + string.Join(", ", numbers) + "; go");
        return true;
    }

    /// <summary>Drives checkpoint after checkpoint with the touch controls while the race runs; <paramref name="passed"/> hears each new target.</summary>
    public bool DriveRoute(Action<int> passed)
    {
        var car = Race.MissionPlayerCar?.controller;
        var progress = Race.MissionPlayerCar?.raceCar;
        var route = Race.waypoints;
        if (car is null || progress is null || route is null)
        {
            return session.Fail(Label + " has no car for the player");
        }
        session.Begin("racing " + Label);
        while (Race.IsRunning)
        {
            int target = progress.CurrentWaypoint;
            var at = route.Get(target).Position;
            var after = route.Get((target + 1) % route.Count).Position;
            // Slow for the corner a waypoint stands at: the way on turns from the way there.
            var inLeg = Vector3.Normalize(CarDriver.Flat(at - car.Transform.Position) + new Vector3(1e-3f, 0f, 0f));
            var outLeg = Vector3.Normalize(CarDriver.Flat(after - at));
            bool corner = Vector3.Dot(inLeg, outLeg) < 0.8f;
            if (!session.Driver.DriveTo(car, at, "checkpoint " + target, () => progress.CurrentWaypoint != target || !Race.IsRunning,
                stopRadius: 0f, cruise: corner && CarDriver.Flat(at - car.Transform.Position).Length() < 30f ? CornerKmh : StraightKmh, report: false))
            {
                return false;
            }
            if (progress.CurrentWaypoint != target)
            {
                passed(progress.CurrentWaypoint);
            }
        }
        session.Driver.ReleaseAll();
        return true;
    }

    /// <summary>Reads the result panel, presses its OK and waits for the player's own car.</summary>
    public bool Leave()
    {
        string panel = DisplayPath + (Race.Result == Mission.MissionResult.SUCCESS ? "Finished" : "Failed");
        if (!session.Pacer.RunUntil(() => World.Find(panel) is { ActiveInHierarchy: true }, 5f))
        {
            return session.Fail("no result panel came up after " + Label);
        }
        session.Wait(0.5f);
        session.ShowTexts(panel, "the result panel");
        if (!session.ClickWhenReady(panel + "/OK", "OK on the result panel"))
        {
            return false;
        }
        if (!session.Pacer.RunUntil(() => Race.MissionPlayerCar is null && Race.AllRaceCars.Count == 0 && session.Controller.IsPlayerInCar, 10f))
        {
            return session.Fail("leaving " + Label + " did not give the player's own car back");
        }
        session.Car = session.Controller.CurrentCar ?? session.Car;
        session.Line("  " + Label + " is left: the player sits in " + session.Car.sceneObject.Name + " again");
        return true;
    }
}
