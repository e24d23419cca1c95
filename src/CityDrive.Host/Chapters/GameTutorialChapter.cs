using System.Globalization;
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Game.Ownership;
using CityDrive.Game.PoliceCrimeTutorial;

namespace CityDrive.Host.Chapters;

/// <summary>
/// The rest of the game tutorial after the refuel: back in the car to the showroom, on foot to the
/// car on show and out again, to the car service and out of it, to the garage that is for sale, and
/// back to the gas station. Checks that every stage of the tutorial was completed, in order.
/// On a later run the tutorial is not offered and the chapter only says so.
/// </summary>
public sealed class GameTutorialChapter : SessionChapter
{
    public const int StageCount = 11;

    /// <summary>The tour's stage that the refuel completes.</summary>
    private const int RefuelStage = 2;

    /// <summary>Round the north of the gas station, clear of the pump, the parcel run's zone and the speed camera.</summary>
    private static readonly string[] ToTheGarage = [Markers.GarageWayWest, Markers.GarageWayEast];

    public override string Title => "the game tutorial";

    public override bool Play(SessionContext session)
    {
        var tour = World.FindObjectOfType<GameTutorialMission>(includeInactive: true);
        if (tour is null)
        {
            session.Line("  the game scene has no game tutorial");
            return false;
        }
        if (!tour.IsRunning)
        {
            session.Line(tour.IsCompleted ? "  the game tutorial was completed on an earlier run" : "  the game tutorial is not running");
            if (tour.IsCompleted)
            {
                session.AddSummary("game tutorial", "completed on an earlier run, not offered");
            }
            return true;
        }
        int money = PlayerMoney.Money;
        if (!TutorialGuide.TourStages(session).Contains(RefuelStage))
        {
            // The tour goes on from the refuel; without the gas station played before, it is played here.
            session.Line("  the game tutorial waits for the refuel at the gas station: the player refuels first");
            if (!CarEntry.GetIn(session) || !new GasStationChapter().Play(session))
            {
                return false;
            }
        }
        if (!Tour(session, tour))
        {
            return false;
        }
        var stages = TutorialGuide.StopFollowingTour(session);
        bool all = stages.SequenceEqual(Enumerable.Range(0, StageCount));
        session.Line(all
            ? string.Format(CultureInfo.InvariantCulture, "  every stage of the game tutorial was completed, in order ({0}); the tour paid {1}", StageCount, PlayerMoney.Money - money)
            : "  the game tutorial's stages completed were only " + string.Join(", ", stages));
        session.AddSummary("game tutorial", all ? string.Format(CultureInfo.InvariantCulture, "played, {0} stages completed, paid {1}", StageCount, PlayerMoney.Money - money) : "stages missing");
        return all && ParkAtTheStation(session);
    }

    private static bool Tour(SessionContext session, GameTutorialMission tour)
    {
        const string name = "the game tutorial";
        var display = TutorialGuide.Display(tour)!;
        var pacer = session.Pacer;
        var walker = session.Walker;
        var controller = session.Controller;
        var car = session.Car.controller!;
        bool Opened(int stage) => pacer.RunUntil(() => display.CurrentStage == stage && display.Stage is { IsRunning: true }, 10f);
        bool Reached() => tour.camTargets.Count == 0;

        // Stage 3 opens once the player is back in the car at the pump.
        if (!CarEntry.GetIn(session) || !Opened(3) || !TutorialGuide.ReadStage(session, tour, name))
        {
            return false;
        }
        if (!session.Driver.DriveTo(car, tour.carShowroomRoutePoint!.Position, "the showroom", Reached, stopRadius: 1.5f)
            || !pacer.RunUntil(() => !controller.IsPlayerInCar, 5f) || !Opened(4))
        {
            session.Line("  the player was not taken into the showroom");
            return false;
        }
        session.Line("  the player stands in the showroom");
        if (!TutorialGuide.ReadStage(session, tour, name)
            || !walker.WalkTo(tour.viewCarTargetPoint!.Position, 1f, "the car on show", () => display.CurrentStage >= 5) || !Opened(5)
            || !TutorialGuide.ReadStage(session, tour, name)
            || !walker.WalkTo(tour.carShowRoomExitTargetPoint!.Position, 1f, "the showroom's exit", () => display.CurrentStage >= 6) || !Opened(6)
            || !TutorialGuide.ReadStage(session, tour, name))
        {
            return false;
        }
        if (!Opened(7) || !controller.IsPlayerInCar)
        {
            session.Line("  the player was not put back into the car");
            return false;
        }
        session.Line("  the player sits in the car again, outside the showroom");
        var service = tour.carService!;
        if (!TutorialGuide.ReadStage(session, tour, name)
            || !session.Driver.DriveTo(car, tour.carServiceRoutePoint!.Position, "the car service", Reached, stopRadius: 1.5f)
            || !pacer.RunUntil(() => service.IsCarInService, 10f) || !Opened(8))
        {
            session.Line("  the car did not go into the car service");
            return false;
        }
        session.Line("  the car stands in the service bay");
        if (!TutorialGuide.ReadStage(session, tour, name) || !session.ClickWhenReady(CarServiceChapter.ExitPath, "Exit in the car service")
            || !Opened(9) || !TutorialGuide.ReadStage(session, tour, name))
        {
            return false;
        }
        foreach (var point in ToTheGarage.Select(Markers.Of))
        {
            if (!session.Driver.DriveTo(car, point, "the way to the garage", () => CarDriver.Flat(point - car.Transform.Position).Length() < 6f, stopRadius: 0f))
            {
                return false;
            }
        }
        if (!session.Driver.DriveTo(car, tour.newGarageRoutePoint!.Position, "the garage for sale", Reached, stopRadius: 1.5f) || !Opened(10)
            || !TutorialGuide.ReadStage(session, tour, name) || !pacer.RunUntil(() => tour.IsCompleted && !tour.IsRunning, 15f))
        {
            session.Line("  the game tutorial did not end");
            return false;
        }
        return pacer.RunUntil(() => controller.IsPlayerInCar && !controller.IsPlayerGettingOut, 5f);
    }

    /// <summary>Back where the gas station chapter leaves the car, so that the next chapters start as on a later run.</summary>
    private static bool ParkAtTheStation(SessionContext session)
    {
        var station = World.FindObjectOfType<Game.Vehicles.GasStation>();
        var car = session.Car.controller!;
        var place = station!.trigger!.Position;
        // From the garage back to the gas station from the south, as the first drive there came, well clear of the mission character.
        var wayBack = Markers.Of(Markers.StationWayBack);
        return session.Driver.DriveTo(car, wayBack, "the way back", () => CarDriver.Flat(wayBack - car.Transform.Position).Length() < 6f, stopRadius: 0f)
            && session.Driver.DriveTo(car, place, "the gas station", () => CarDriver.Flat(place - car.Transform.Position).Length() < 2f, stopRadius: 1.5f);
    }
}
