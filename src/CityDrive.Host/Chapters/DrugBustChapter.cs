/*
 * Plays one mission from its start dialog to its settlement as a chain of steps, each of which
 * must succeed before the next one runs. Play confirms progress through the mission's own state,
 * such as PlayerInPoliceCar, IsTimerActive and Finished, and returns false at the first step that
 * fails. LoadTheBag covers the part on foot and runs once the dealers are down, before the player
 * gets back in for the last drive.
 */
using System.Globalization;
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Game.Ownership;
using CityDrive.Game.PoliceCrimeTutorial;
using CityDrive.Game.UI;
using CityDrive.Game.Vehicles;

namespace CityDrive.Host.Chapters;

/// <summary>
/// Takes the drug bust in its zone, drives the police car to the deal and knocks each dealer down
/// with it, then on foot opens the police car's trunk, puts the bag of drugs into it and drives it
/// to the end zone.
/// </summary>
public sealed class DrugBustChapter : SessionChapter
{
    public override string Title => "a drug bust";

    public override ChapterStart Start => ChapterStart.InCar(Markers.DrugBustWay);

    public override bool Play(SessionContext session)
    {
        // The end trigger and the bag are tested here because later steps use them without a
        // further check.
        var bust = JobEnding.Find<DrugDealMission>("drug_bust");
        if (bust?.StartTrigger is null || bust.endTrigger is null || bust.bagWithDrugs is null)
        {
            session.Line("  the game scene has no drug bust");
            return false;
        }
        // A null result lets the chapter go on to the Start button; any other value is already the
        // chapter's result and is returned as it is.
        if (MissionChapter.OpenDialog(session, bust, "drug bust", "the drug bust's zone") is { } ended)
        {
            return ended;
        }
        int money = PlayerMoney.Money;
        // The wait ends on either outcome, so a mission that finishes at once does not use up the
        // 15 seconds. The last test then tells the two apart: finished without the player in the
        // police car counts as not started.
        if (!session.ClickWhenReady(MissionChapter.StartPath, "Start on the enter dialog")
            || !session.Pacer.RunUntil(() => bust.PlayerInPoliceCar || (bust.Finished && !bust.Started), 15f) || !bust.PlayerInPoliceCar)
        {
            session.Line("  the drug bust did not start");
            return false;
        }
        var police = bust.MissionPlayerCar!;
        session.Line(string.Format(CultureInfo.InvariantCulture, "  the police car is handed over; {0} dealer(s) at the deal; the clock runs from {1:0} s", bust.bandits.Length, bust.missionTime));
        // The condition passed to the drive is the mission's clock having stopped, not a distance
        // measured here.
        if (!session.Driver.DriveTo(police.controller!, bust.missionPlace!.Position, "the deal", () => !bust.IsTimerActive, stopRadius: 4f))
        {
            return false;
        }
        session.Line("  at the deal the clock stops; the dealers are marked");
        for (int i = 0; i < bust.bandits.Length; i++)
        {
            if (!BanditRun.DriveThrough(session, police, bust.bandits[i], "dealer " + (i + 1)))
            {
                return false;
            }
            session.Line(string.Format(CultureInfo.InvariantCulture, "  dealer {0} is down ({1} of {2}); the bag's button shows: {3}",
                i + 1, bust.banditsDead, bust.bandits.Length, bust.bagThumb?.SceneObject.ActiveSelf == true ? "yes" : "no"));
        }
        if (!LoadTheBag(session, bust, police))
        {
            return false;
        }
        session.Line("  the bag rides in the trunk; the end zone is open: " + (bust.endTrigger.SceneObject.ActiveSelf ? "yes" : "no"));
        if (!PoliceJob.GetBackIn(session, police)
            || !session.Driver.DriveTo(police.controller!, bust.endTrigger.Position, "the end zone", () => bust.Finished, stopRadius: 0f))
        {
            return false;
        }
        return JobEnding.Settle(session, bust, money, "drug bust") && PoliceJob.BackInOwnCar(session);
    }

    private static bool LoadTheBag(SessionContext session, DrugDealMission bust, CarManagerV2.Car police)
    {
        // The car has several part buttons, inactive ones included; the trunk's is the first whose
        // attached part sits at or below the trunk in the hierarchy.
        var trunk = police.behaviour!.Get(CarPartType.TRUNK);
        var trunkButton = trunk is null ? null : police.sceneObject.GetComponentsInChildren<CarPartThumb>(true)
            .FirstOrDefault(t => t.attachedObject is { } part && part.Transform.IsChildOf(trunk.Transform));
        if (trunkButton is null)
        {
            session.Line("  the police car has no trunk button");
            return false;
        }
        // The standing point is 1.2 behind the button along the car's own axis, so it holds
        // whichever way the car was left facing.
        if (!PoliceJob.PressOnFoot(session, police, () => trunkButton, () => trunkButton.Transform.Position - police.transform.Forward * 1.2f, "the trunk of the police car")
            || !session.Pacer.RunUntil(() => police.behaviour.IsCarPartOpened(CarPartType.TRUNK), 3f))
        {
            session.Line("  the trunk did not open");
            return false;
        }
        var bag = bust.bagWithDrugs!;
        var button = bag.SceneObject.GetComponentInChildren<ButtonThumb>(true)!;
        // Here the 1.2 offset runs along the world's z axis instead. CapturedObjects rising above
        // zero, not the press itself, proves that the bag was loaded.
        if (!session.Walker.WalkToAndPress(button, bag.Transform.Position + new Vector3(0f, 0f, 1.2f), "the bag of drugs")
            || !session.Pacer.RunUntil(() => bust.CapturedObjects > 0, 3f))
        {
            session.Line("  the bag did not go into the trunk");
            return false;
        }
        return true;
    }
}
