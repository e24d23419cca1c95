using System.Globalization;
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Game.Missions;
using CityDrive.Game.Ownership;

namespace CityDrive.Host.Chapters;

/// <summary>
/// Walks into the car-sharing place, whose car comes up; gets in, which offers the rental, and
/// starts it; drives off, leaves the shared car and walks back until the rental ends and is paid.
/// Ends on foot beside the gas station, the player's own car parked there as before.
/// </summary>
public sealed class CarSharingChapter : SessionChapter
{
    public override string Title => "a car-sharing rental";

    // The rental has its own display, in the car-sharing place's object.
    private const string DisplayPath = "Car Sharing/Canvas/Display/";
    private const string DialogPath = DisplayPath + "Enter Dialog/Root";
    private const string StartPath = DialogPath + "/Enter/Start";
    private const string PricePath = DisplayPath + "Running/Price";
    private const string FinishedPath = DisplayPath + "Finished";

    public override ChapterStart Start => ChapterStart.OnFoot(Markers.StationParking, radius: 30f);

    public override bool Play(SessionContext session)
    {
        var sharing = World.FindObjectsOfType<CarsharingMission>(includeInactive: true).FirstOrDefault();
        var zone = sharing is null ? null : World.FindObjectsOfType<CarsharingZone>().FirstOrDefault();
        if (sharing is null || zone is null)
        {
            session.Line("  the game scene has no car-sharing place");
            return false;
        }
        var own = session.Car;
        try
        {
            return Rent(session, sharing, zone);
        }
        finally
        {
            session.Car = own;
        }
    }

    private static bool Rent(SessionContext session, CarsharingMission sharing, CarsharingZone zone)
    {
        if (!session.Walker.WalkTo(Markers.Of(Markers.CarSharingWalkIn), 1.5f, "the car-sharing place",
            () => sharing.CurrentCar is { sceneObject.ActiveInHierarchy: true }, maxSeconds: 60f))
        {
            session.Line("  no shared car came up");
            return false;
        }
        var shared = sharing.CurrentCar!;
        session.Line("  a shared car stands in the car-sharing place: " + shared.sceneObject.Name);
        session.Car = shared;
        if (!CarEntry.GetIn(session)
            || !session.Pacer.RunUntil(() => World.Find(StartPath) is { ActiveInHierarchy: true }, 3f))
        {
            session.Line("  getting in offered no rental");
            return false;
        }
        session.ShowTexts(DialogPath, "the enter dialog");
        int money = PlayerMoney.Money;
        if (!session.ClickWhenReady(StartPath, "Start on the enter dialog")
            || !session.Pacer.RunUntil(() => sharing.IsRunning, 10f))
        {
            session.Line("  the rental did not start");
            return false;
        }
        Mission.MissionResult? ended = null;
        int price = 0;
        // The offer is reset at once after the rental, so its result and price are read as it ends.
        Action<Mission> onFinished = m =>
        {
            ended = m.Result;
            price = sharing.TotalPrice;
        };
        sharing.onFinished += onFinished;
        try
        {
            return Drive(session, sharing, shared, money, () => ended, () => price);
        }
        finally
        {
            sharing.onFinished -= onFinished;
        }
    }

    private static bool Drive(SessionContext session, CarsharingMission sharing, CarManagerV2.Car shared, int money, Func<Mission.MissionResult?> ended, Func<int> price)
    {
        var car = shared.controller!;
        // Far enough up the road that walking back ends the rental.
        var drop = Markers.Of(Markers.CarSharingDrop);
        if (!session.Driver.DriveTo(car, drop, "a spot up the road", () => CarDriver.Flat(drop - car.Transform.Position).Length() < 4f, stopRadius: 3f))
        {
            return false;
        }
        session.Line(string.Format(CultureInfo.InvariantCulture, "  the rental so far: {0} ({1} every {2:0} s)", sharing.TotalPrice, sharing.pricePerTick, sharing.paymentTick));
        session.Line("  the rental display shows the price: " + ShownPrice());
        if (!CarEntry.GetOut(session))
        {
            return false;
        }
        // Walking back to the gas station; the rental ends once the car is far enough behind.
        var home = Markers.Of(Markers.StationParking);
        session.Walker.WalkTo(home, 2f, "the gas station", () => ended() is not null, maxSeconds: 90f);
        if (!session.Pacer.RunUntil(() => ended() is not null && !sharing.IsRunning, 5f))
        {
            session.Line("  the rental did not end");
            return false;
        }
        int paid = money - PlayerMoney.Money;
        session.Line(string.Format(CultureInfo.InvariantCulture, "  the rental ends: {0}, price {1}, paid {2}", ended(), price(), paid));
        session.AddSummary("car sharing", string.Format(CultureInfo.InvariantCulture, "{0}, price {1}, paid {2}", ended(), price(), paid));
        if (World.Find(FinishedPath) is { ActiveInHierarchy: true })
        {
            session.ShowTexts(FinishedPath, "the finished panel");
            session.ClickWhenReady(FinishedPath + "/OK", "OK on the finished panel");
        }
        session.Car = session.Controller.CurrentCar ?? session.Car;
        session.Line("  the current car is " + (ReferenceEquals(session.Car.sceneObject, shared.sceneObject) ? "still the shared car" : "the player's own again"));
        return session.Walker.WalkTo(home, 2f, "the gas station", maxSeconds: 90f);
    }

    private static string ShownPrice() =>
        World.Find(PricePath) is { ActiveInHierarchy: true } price && price.GetComponent<Text>() is { } text && text.text.Length > 0
            ? "\"" + text.text + "\""
            : "nothing";
}
