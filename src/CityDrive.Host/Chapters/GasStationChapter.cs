/*
 * Refuels the car once, from the drive to the station up to the closed dialog, and records the
 * price in the session for the summary. Play handles the arrival and getting out, then hands over
 * to Refuel, which works through flap, pistol, purchase and OK in that order. Calls to
 * TutorialGuide are woven in between, so the same steps serve with the game tutorial running;
 * GameTutorialChapter also plays this chapter itself when the refuel stage is still open.
 */
using System.Globalization;
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Game.UI;
using CityDrive.Game.Ownership;
using CityDrive.Game.Vehicles;

namespace CityDrive.Host.Chapters;

/// <summary>
/// Drives to the gas station's place, gets out, opens the flap, puts the pump's pistol into the tank,
/// pays on the station's dialog and waits for the full tank.
/// </summary>
public sealed class GasStationChapter : SessionChapter
{
    public const string BuyPath = "GasStation/Dialog/BuyDialog/Buy/BuyButton";
    public const string OkPath = "GasStation/Dialog/BuyDialog/Refuelling/OK";

    public override string Title => "the gas station";

    public override ChapterStart Start => ChapterStart.InCar();

    public override bool Play(SessionContext session)
    {
        var station = World.FindObjectOfType<GasStation>();
        if (station?.trigger is null)
        {
            session.Line("The game scene has no gas station.");
            return false;
        }
        var driving = session.Car.controller!;
        var place = station.trigger.Position;
        // Into the middle of the place, so that opening a door cannot nudge the car out of it.
        bool arrived = session.Driver.DriveTo(driving, place, "the gas station",
            () => station.CarInPlace && (CarDriver.Flat(place - driving.Transform.Position).Length() < 2f || TutorialGuide.HoldsCar(session)), stopRadius: 1.5f);
        // Being in the place is required in either case; the car must also be within 2 of its
        // middle, unless the tutorial already holds it. A car 3 away is therefore accepted only
        // when held.
        if (!arrived)
        {
            session.Line("  the car did not reach the gas station's place");
            return false;
        }
        session.Line("  the car stands in the gas station's place");
        return TutorialGuide.WaitForGoal(session, tour => tour.doorThumbInside?.Transform, "the door button from the seat")
            && CarEntry.GetOut(session) && TutorialGuide.ReadTourStage(session) && Refuel(session, station);
    }

    private static bool Refuel(SessionContext session, GasStation station)
    {
        var car = session.Car;
        var pacer = session.Pacer;
        var walker = session.Walker;
        var flap = car.behaviour?.Get(CarPartType.GAS_TANK);
        var flapThumb = flap?.SceneObject.GetComponentInChildren<CarPartThumb>(true);
        if (flap is null || flapThumb is null)
        {
            session.Line("  " + car.sceneObject.Name + " has no gas-tank flap with a button");
            return false;
        }
        // A flap that is already open is left alone, since pressing its button is only needed to
        // open it.
        if (!flap.IsOpened)
        {
            // The player stands 1.2 beyond the flap, on the line from the car's middle out through
            // it, which keeps the point outside the body on whichever side the flap is.
            var flapStand = flap.Transform.Position + Vector3.Normalize(CarDriver.Flat(flap.Transform.Position - car.transform.Position)) * 1.2f;
            if (!walker.WalkToAndPress(flapThumb, flapStand, "the gas-tank flap") || !pacer.RunUntil(() => flap.IsOpened, 3f))
            {
                session.Line("  the gas-tank flap did not open");
                return false;
            }
        }
        if (!TutorialGuide.ReadTourStage(session))
        {
            return false;
        }
        var pistolButton = station.pistol?.GetComponent<ButtonThumb>();
        if (pistolButton is null)
        {
            session.Line("  the gas station has no pistol button");
            return false;
        }
        // Here the direction is reversed: from the pistol towards the car, so the player stands on
        // the car's side of it.
        var pistolStand = station.pistol!.Transform.Position + Vector3.Normalize(CarDriver.Flat(car.transform.Position - station.pistol.Transform.Position)) * 1.2f;
        if (!walker.WalkToAndPress(pistolButton, pistolStand, "the gas station's pistol"))
        {
            return false;
        }
        if (!pacer.RunUntil(() => station.PistolInCar, 5f))
        {
            session.Line("  the pistol did not reach the tank");
            return false;
        }
        session.Line(string.Format(CultureInfo.InvariantCulture, "  the pistol is in the tank; refuelling costs {0}", station.RefuelCost));
        // Only the printing of the dialog's texts depends on this wait; if it runs out, the click
        // on Buy below still decides. Cutting the path at its last slash gives the panel that
        // holds the button.
        if (pacer.RunUntil(() => World.Find(BuyPath) is { ActiveInHierarchy: true }, 10f))
        {
            session.ShowTexts(BuyPath[..BuyPath.LastIndexOf('/')], "the gas station's dialog");
        }
        // Read before Buy is clicked, so that the difference taken after the filling is the price
        // paid: 500 before and 440 after give 60.
        int money = PlayerMoney.Money;
        if (!session.ClickWhenReady(BuyPath, "Buy on the gas station's dialog"))
        {
            return false;
        }
        if (!pacer.RunUntil(() => station.Refueled, 15f))
        {
            session.Line("  the tank was not filled");
            return false;
        }
        session.Line("  the tank is full");
        session.RefuelPaid = money - PlayerMoney.Money;
        if (!session.ClickWhenReady(OkPath, "OK on the gas station's dialog"))
        {
            return false;
        }
        // The result is ignored on purpose: the tank is full and paid for, so a pistol still in
        // the car after 5 seconds does not fail the chapter.
        pacer.RunUntil(() => !station.PistolInCar, 5f);
        return true;
    }
}
