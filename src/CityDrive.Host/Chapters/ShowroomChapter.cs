using CityDrive.Engine;
using CityDrive.Game.Ownership;
using CityDrive.Game.Vehicles;

namespace CityDrive.Host.Chapters;

/// <summary>
/// Walks into the showroom and onto the coupe's place: buys it on the buy screen and has it
/// delivered to the home garage chosen on the delivery map (on a later run the screen shows it owned).
/// </summary>
public sealed class ShowroomChapter : SessionChapter
{
    public const string Screen = "CarBuyScreen/";
    public const string BuyPath = Screen + "Main/Money/Buy";
    public const string DeliverPath = Screen + "Bought/Deliver";
    public const string HomePath = Screen + "Map/Home";
    public const string ApplyPath = Screen + "Map/Apply";
    public const string OkPath = Screen + "Delivered/Close";

    public override string Title => "the showroom";

    public override bool Play(SessionContext session)
    {
        var room = World.FindObjectOfType<CarShowRoom>();
        var buy = CarManagementV2UI.Instance;
        if (room is null || buy is null || room.points.Length == 0)
        {
            session.Line("The game scene has no showroom.");
            return false;
        }
        var entrance = room.enterTrigger!.Transform.Position;
        var place = room.points[0];
        var walker = session.Walker;
        if (!walker.WalkTo(entrance, 1.5f, "the showroom's entrance", maxSeconds: 120f) || !walker.WalkTo(place.Transform.Position, 0.8f, "the " + (place.Car?.id ?? "first") + "'s place",
                () => buy.ui?.IsShown == true, maxSeconds: 60f))
        {
            session.Line("  the buy screen did not open");
            return false;
        }
        session.Wait(0.5f);
        session.ShowTexts(Screen + "Main", "the buy screen");
        var car = place.Car!;
        int before = PlayerMoney.Money;
        if (car.Available)
        {
            var home = session.Controller.carManager?.FindPlaceOf(car.id);
            session.AddSummary("showroom", car.id + " owned already, parked in " + (home?.ID ?? "no garage"));
            walker.WalkTo(entrance, 1f, "out of the showroom");
            return true;
        }
        if (!session.ClickWhenReady(BuyPath, "BUY for " + PlayerMoney.Format(car.cost)) || !session.Pacer.RunUntil(() => car.Available, 3f))
        {
            session.Line("  the " + car.id + " was not bought");
            return false;
        }
        if (!session.ClickWhenReady(DeliverPath, "DELIVER") || !session.ClickWhenReady(HomePath, "the home garage on the delivery map")
            || !session.ClickWhenReady(ApplyPath, "DELIVER HERE") || !session.Pacer.RunUntil(() => buy.delivered?.IsShown == true, 3f))
        {
            session.Line("  the " + car.id + " was not delivered");
            return false;
        }
        session.ClickWhenReady(OkPath, "OK");
        var parked = session.Controller.carManager?.FindPlaceOf(car.id);
        session.Line("  the " + car.id + " is delivered to " + (parked?.ID ?? "no garage"));
        session.AddSummary("showroom", car.id + " bought, " + CarServiceChapter.Money(before, PlayerMoney.Money) + ", delivered to " + (parked?.ID ?? "no garage"));
        walker.WalkTo(entrance, 1f, "out of the showroom");
        return true;
    }
}
