/*
 * Plays a visit to the car service from driving in to parking on foot by the gas station. Play
 * runs the steps in a fixed order: enter the bay, Orbit the camera, Previews, BuyTier, exit, drive
 * off. Each step presses screen buttons and then checks the game's own state, and the first false
 * ends the chapter. The steps share the TuningController of the car in the bay, whose savedState
 * holds what is paid for and whose currentState holds what the car shows.
 */
using System.Globalization;
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Game.City;
using CityDrive.Game.Core;
using CityDrive.Game.Ownership;

namespace CityDrive.Host.Chapters;

/// <summary>
/// Drives into the car service and through its screen: previews a paint and a wheel and leaves them
/// unpaid (the car goes back to its saved tuning), buys the next performance tier, leaves the
/// service and parks by the gas station again, on foot.
/// </summary>
public sealed class CarServiceChapter : SessionChapter
{
    /// <summary>
    /// Root of the paths below; renaming an object in the service screen's hierarchy breaks the
    /// presses that go through it.
    /// </summary>
    public const string Screen = "CarServiceScreen/";
    public const string EnterPath = Screen + "Enter/EnterButton";
    public const string Categories = Screen + "Main/Categories/";
    public const string BasicPath = Screen + "Main/Basic/";
    public const string PerformancePath = Screen + "Main/Performance/";
    public const string ExitPath = Screen + "Main/Exit";
    public const string DragPath = Screen + "Main/Drag";

    public override string Title => "the car service";

    public override ChapterStart Start => ChapterStart.InCar();

    /// <summary>
    /// Returns true only when the whole visit succeeded, including getting out of the car at the
    /// end.
    /// </summary>
    public override bool Play(SessionContext session)
    {
        var service = World.FindObjectOfType<CarService>();
        var zone = service?.SceneObject.Transform.Find("Zone");
        if (service is null || zone is null)
        {
            session.Line("The game scene has no car service.");
            return false;
        }
        if (!CarEntry.GetIn(session))
        {
            return false;
        }
        var car = session.Car.controller!;
        var enter = World.Find(EnterPath);
        // Arrival is judged by the enter button becoming active, not by distance; the car must
        // also come to a stand, because a stop radius is given.
        if (!session.Driver.DriveTo(car, zone.Position, "the car service", () => enter is { ActiveInHierarchy: true }, stopRadius: 1.5f))
        {
            session.Line("  the car service's enter button did not come up");
            return false;
        }
        // Taken before anything can be bought, so that the summary shows the cost of the whole
        // visit.
        int before = PlayerMoney.Money;
        var environment = EnvironmentController.Instance;
        if (!session.ClickWhenReady(EnterPath, "the car service's enter button") || !session.Pacer.RunUntil(() => service.IsCarInService, 5f))
        {
            session.Line("  the car did not go into the car service");
            return false;
        }
        session.Wait(3.2f); // the loading overlay
        // Read only once the car is in the bay, after the wait on IsCarInService.
        var tuning = service.car!;
        session.Line("  the car stands in the service bay; saved tuning: " + Tuning(tuning.savedState));
        session.Line(string.Format(CultureInfo.InvariantCulture, "  the bay is lit at noon: sun angle {0:0} (the day stood at {1:0}), the day cycle {2}",
            environment?.SunAngle ?? 0f, service.originSunAngle, environment?.Enabled == false ? "stopped" : "running"));
        if (!Orbit(session, service))
        {
            return false;
        }
        // Previews come first, since they compare against the saved tuning that BuyTier then
        // changes. If they fail, nothing is bought.
        if (!Previews(session, service, tuning) || !BuyTier(session, service, tuning))
        {
            return false;
        }
        session.AddSummary("car service", Money(before, PlayerMoney.Money) + ", saved tuning " + Tuning(tuning.savedState));
        if (!session.ClickWhenReady(ExitPath, "Exit in the car service") || !session.Pacer.RunUntil(() => !service.IsCarInService, 5f))
        {
            session.Line("  the car did not leave the car service");
            return false;
        }
        session.Line(string.Format(CultureInfo.InvariantCulture, "  the sun is back at angle {0:0}, the day cycle {1}",
            environment?.SunAngle ?? 0f, environment?.Enabled == true ? "running" : "stopped"));
        session.Wait(2f);
        // Prints currentState, what the car shows, where the earlier lines print what is saved.
        session.Line("  the car is out of the service; it shows " + Tuning(tuning.currentState));
        // Parked again a few steps from the pistol lying by the gas station.
        var spot = Markers.Of(Markers.ServiceParking);
        // Done within 3 metres on the flat; height is left out, so a marker above or below the
        // road does not matter.
        if (!session.Driver.DriveTo(car, spot, "the gas station", () => CarDriver.Flat(spot - car.Transform.Position).Length() < 3f, stopRadius: 2f))
        {
            return false;
        }
        return CarEntry.GetOut(session);
    }

    // Dragging across the screen orbits the camera round the car.
    private static bool Orbit(SessionContext session, CarService service)
    {
        // Needs the screen as it stands on entering, before a category is chosen, with the
        // camera's rotate flag on.
        var camera = service.serviceCamera;
        if (camera is null || !camera.rotate)
        {
            session.Line("  the service camera does not orbit in the first category");
            return false;
        }
        session.Wait(0.5f);
        float yaw = camera.Transform.EulerAngles.Y;
        // Fifteen drags of 40 to the side, 600 in all, spread over about half a second of frames.
        for (int i = 0; i < 15; i++)
        {
            Pointer.Drag(DragPath, new Vector2(40f, 0f));
            session.Wait(1f / 30f);
        }
        session.Wait(0.8f);
        // Turns the difference into a signed angle across the 0/360 seam: from 350 to 10 gives
        // -340, wrapped to 20; from 10 to 350 gives 340, then -20.
        float turned = Maths.Wrap360(camera.Transform.EulerAngles.Y - yaw);
        turned = turned > 180f ? turned - 360f : turned;
        session.Line(string.Format(CultureInfo.InvariantCulture, "  player drags across the screen: the camera orbits the car by {0:0} degrees", turned));
        // Less than one degree counts as no movement.
        if (MathF.Abs(turned) < 1f)
        {
            session.Line("  the drag did not turn the camera");
            return false;
        }
        return true;
    }

    /// <summary>
    /// Picks a paint and then a wheel without pressing any buy button, and checks that leaving each
    /// category drops its preview.
    /// </summary>
    private static bool Previews(SessionContext session, CarService service, TuningController tuning)
    {
        var saved = tuning.savedState;
        if (!session.ClickWhenReady(Categories + "Paint", "PAINT in the car service") || !session.ClickWhenReady(BasicPath + "Tile1", "the second paint"))
        {
            return false;
        }
        session.Line(string.Format(CultureInfo.InvariantCulture, "  the car previews paint {0}; to buy it costs {1}", tuning.currentState.chasisMaterial, service.selectedConfig?.Price ?? 0));
        // Going to another category without paying is what should put the paint back; the next
        // line only reports it, and the check comes at the end.
        if (!session.ClickWhenReady(Categories + "Wheels", "WHEELS in the car service"))
        {
            return false;
        }
        session.Line(string.Format(CultureInfo.InvariantCulture, "  the unpaid paint went back to paint {0}", tuning.currentState.chasisMaterial));
        if (!session.ClickWhenReady(BasicPath + "Tile1", "the sport wheel"))
        {
            return false;
        }
        session.Line(string.Format(CultureInfo.InvariantCulture, "  the car previews wheel {0}; to buy it costs {1}", tuning.currentState.wheel, service.selectedConfig?.Price ?? 0));
        if (!session.ClickWhenReady(BasicPath + "Back", "BACK in the wheels"))
        {
            return false;
        }
        // Both parts are compared, after BACK has left the wheels, so a paint or a wheel left over
        // fails the chapter.
        bool reverted = tuning.currentState.wheel == saved.wheel && tuning.currentState.chasisMaterial == saved.chasisMaterial;
        session.Line("  the unpaid previews " + (reverted ? "were reverted to the saved tuning" : "were NOT reverted"));
        session.AddSummary("unpaid previews", reverted ? "paint and wheel reverted" : "kept (wrong)");
        return reverted;
    }

    /// <summary>
    /// Returns false only when a needed button cannot be pressed. Pistons that are fully tuned, or
    /// a tier that was not bought, still return true, so the visit goes on.
    /// </summary>
    private static bool BuyTier(SessionContext session, CarService service, TuningController tuning)
    {
        var tiers = tuning.config!.pistonConfigs;
        // Tiers are counted from 0 and the tile number is the list index: with saved tier 1 the
        // next is 2, pressed as Tile2 and priced by tiers[2].
        int next = tuning.savedState.pistonsTear + 1;
        if (!session.ClickWhenReady(Categories + "Pistons/Button", "PISTONS in the car service"))
        {
            return false;
        }
        // With three tiers and tier 2 saved, next is 3 and past the end of the list, so this check
        // must come before the price is looked up.
        if (next >= tiers.Count)
        {
            session.Line("  the pistons are fully tuned already");
            return true;
        }
        if (!session.ClickWhenReady(PerformancePath + "Tile" + next, "pistons tier " + next))
        {
            return false;
        }
        int price = tiers[next].Price;
        session.ShowTexts(Screen + "Main/Stats", "the car's statistics");
        int before = PlayerMoney.Money;
        if (!session.ClickWhenReady(PerformancePath + "Apply", string.Format(CultureInfo.InvariantCulture, "APPLY for {0}", price)))
        {
            return false;
        }
        session.Wait(0.5f);
        // The saved tier tells whether the purchase went through; the money is only printed.
        if (tuning.savedState.pistonsTear == next)
        {
            session.Line(string.Format(CultureInfo.InvariantCulture, "  bought pistons tier {0}: {1}", next, Money(before, PlayerMoney.Money)));
            return true;
        }
        var shop = ShopBehaviour.Instance;
        session.Line(shop?.gui?.IsShown == true
            ? "  too little money for pistons tier " + next + ": the shop opened on its " + (shop.currencyTabToggle?.IsOn == true ? "money" : "other") + " tab"
            : "  pistons tier " + next + " was not bought");
        // The shop is closed before BACK is pressed on the service screen. Neither press is
        // checked, since the tier's outcome is already reported.
        if (shop?.gui?.IsShown == true)
        {
            session.ClickWhenReady(ShopChapter.ClosePath, "CLOSE in the shop");
        }
        session.ClickWhenReady(PerformancePath + "Back", "BACK in the pistons");
        return true;
    }

    /// <summary>
    /// The three parts of a tuning that this chapter touches, in one form for saved and shown
    /// states alike.
    /// </summary>
    private static string Tuning(TuningState s) =>
        string.Format(CultureInfo.InvariantCulture, "paint {0}, wheel {1}, pistons tier {2}", s.chasisMaterial, s.wheel, s.pistonsTear);

    /// <summary>
    /// Also used by the car sale's summary; 500 and 300 give "money 500 -&gt; 300".
    /// </summary>
    public static string Money(int before, int after) =>
        string.Format(CultureInfo.InvariantCulture, "money {0} -> {1}", before, after);
}
