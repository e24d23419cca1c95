/*
 * Plays a loading and delivery job on foot and at the wheel, checking each step against the state
 * of the game rather than against the button press alone. Play stays with one car throughout: the
 * trunk has to be open before the crates are fetched, and all crates have to be in before the
 * player gets back in and drives off. Progress is read from the mission's counter and flags while
 * the pacer runs the game, and a step that misses its time limit ends the chapter with false.
 */
using System.Globalization;
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Game.Missions;
using CityDrive.Game.Ownership;
using CityDrive.Game.UI;
using CityDrive.Game.Vehicles;

namespace CityDrive.Host.Chapters;

/// <summary>
/// Starts the cargo run in its zone, gets out, opens the trunk with its button, carries both crates
/// into it, then drives them to the yard and is paid per crate.
/// </summary>
public sealed class CargoRunChapter : SessionChapter
{
    public override string Title => "a cargo run";

    public override ChapterStart Start => ChapterStart.InCar();

    public override bool Play(SessionContext session)
    {
        var cargo = JobEnding.Find<ObjectTransportationMission>("cargo_run");
        if (cargo?.StartTrigger is null || cargo.endTrigger is null)
        {
            session.Line("  the game scene has no cargo run");
            return false;
        }
        if (MissionChapter.OpenDialog(session, cargo, "cargo run", "the cargo run's zone") is { } ended)
        {
            return ended;
        }
        int money = PlayerMoney.Money;
        // Waiting for a non-empty objects array matters: with no crates the marker check below
        // would say yes and the loading loop would pass without doing anything.
        if (!session.ClickWhenReady(MissionChapter.StartPath, "Start on the enter dialog")
            || !session.Pacer.RunUntil(() => cargo.IsRunning && cargo.objects.Length > 0, 10f))
        {
            session.Line("  the cargo run did not start");
            return false;
        }
        session.Line(string.Format(CultureInfo.InvariantCulture, "  {0} crate(s) carry markers: {1}", cargo.objects.Length,
            cargo.objects.All(o => CameraTargetManager.FindTarget(o.Transform) is not null) ? "yes" : "no"));
        var car = session.Car;
        if (!CarEntry.GetOut(session))
        {
            return false;
        }
        var walker = session.Walker;
        // The trunk's button is the one of the part under the car's trunk.
        var trunk = car.behaviour!.Get(CarPartType.TRUNK);
        // The match goes by the hierarchy: a button counts when the part it is attached to is the
        // trunk or lies below it. Inactive buttons are searched too, and a car without a trunk
        // part gives null, which is reported below as a trunk that did not open.
        var trunkButton = trunk is null ? null : car.sceneObject.GetComponentsInChildren<CarPartThumb>(true)
            .FirstOrDefault(t => t.attachedObject is { } part && IsUnder(part.Transform, trunk.Transform));
        // The player stands 1.2 units behind the button, against the car's forward direction, and
        // the press counts only once the trunk reports itself open.
        if (trunkButton is null || !walker.WalkToAndPress(trunkButton, trunkButton.Transform.Position - car.transform.Forward * 1.2f, "the trunk of " + car.sceneObject.Name)
            || !session.Pacer.RunUntil(() => car.behaviour!.IsCarPartOpened(CarPartType.TRUNK), 3f))
        {
            session.Line("  the trunk did not open");
            return false;
        }
        session.Line("  the trunk is open");
        foreach (var crate in cargo.objects)
        {
            var button = crate.SceneObject.GetComponentInChildren<ButtonThumb>(true)!;
            // Taken anew for each crate, so the wait below asks for one more than before: with 1
            // loaded, it ends at 2.
            int before = cargo.CapturedObjects;
            if (!walker.WalkToAndPress(button, crate.Transform.Position + new Vector3(0f, 0f, -1.2f), "the crate " + crate.SceneObject.Name)
                || !session.Pacer.RunUntil(() => cargo.CapturedObjects > before, 3f))
            {
                session.Line("  the crate did not go into the trunk");
                return false;
            }
            session.Line(string.Format(CultureInfo.InvariantCulture, "  the crate rides in the trunk: {0} of {1}; the yard is {2}",
                cargo.CapturedObjects, cargo.neededObjectsToCapture, cargo.endTrigger.SceneObject.ActiveSelf ? "open and marked" : "still closed"));
        }
        if (!CarEntry.GetIn(session))
        {
            return false;
        }
        var yard = cargo.endTrigger.Position;
        if (!session.Driver.DriveTo(car.controller!, yard, "the yard", () => cargo.Finished, stopRadius: 2f))
        {
            session.Line("  the crates were not delivered");
            return false;
        }
        // Being paid is not enough: within 3 seconds the crates' own scene objects must all be
        // active again.
        return JobEnding.Settle(session, cargo, money, "cargo run")
            && session.Pacer.RunUntil(() => cargo.objects.All(o => o.SceneObject.ActiveSelf), 3f);
    }

    /// <summary>
    /// Climbs from t through its parents until it meets root or runs out of parents. An object
    /// counts as under itself, since the first comparison is made with t.
    /// </summary>
    private static bool IsUnder(Engine.Transform t, Engine.Transform root)
    {
        for (var at = t; at is not null; at = at.Parent)
        {
            if (at == root)
            {
                return true;
            }
        }
        return false;
    }
}
