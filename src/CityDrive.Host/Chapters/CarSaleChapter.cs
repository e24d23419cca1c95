using System.Globalization;
using CityDrive.Engine;
using CityDrive.Game.Ownership;

namespace CityDrive.Host.Chapters;

/// <summary>
/// Once a bought car stands in its garage (the run after it was bought): walks to it, gets in,
/// drives into the car seller's zone and sells it on the dialog for 30 percent of its price; the
/// player then sits in the other car at the seller. Without such a car there is nothing to sell.
/// </summary>
public sealed class CarSaleChapter : SessionChapter
{
    public const string SellPath = "CarSellerScreen/Dialog/Available/Sell";

    public override string Title => "selling a car";

    public override ChapterStart Start => ChapterStart.OnFoot();

    public override bool Play(SessionContext session)
    {
        var seller = World.FindObjectOfType<CarSeller>();
        var manager = session.Controller.carManager;
        var bought = manager?.createdPlayerCars.Values.FirstOrDefault(c => c.stateHolder?.state is { IsAvailableToSell: true, Available: true }
            && c.sceneObject.Exists() && c.sceneObject.ActiveInHierarchy && c != session.Car);
        if (seller is null || bought is null)
        {
            session.Line("  no car to sell stands in a garage");
            session.AddSummary("car sale", "nothing to sell yet");
            return true;
        }
        var state = bought.stateHolder!.state!;
        int before = PlayerMoney.Money;
        session.Car = bought;
        if (!CarEntry.GetIn(session))
        {
            return false;
        }
        var car = bought.controller!;
        var dialog = World.Find(SellPath);
        if (!session.Driver.DriveTo(car, seller.Transform.Position, "the car seller", () => dialog is { ActiveInHierarchy: true }, stopRadius: 1.5f))
        {
            session.Line("  the sell dialog did not open");
            return false;
        }
        session.ShowTexts("CarSellerScreen/Dialog", "the sell dialog");
        int offer = seller.calculatedPrice;
        if (!session.ClickWhenReady(SellPath, "SELL") || !session.Pacer.RunUntil(() => !state.Available && PlayerMoney.Money != before, 5f))
        {
            session.Line("  the " + state.id + " was not sold");
            return false;
        }
        session.Wait(1f);
        session.Car = session.Controller.CurrentCar!;
        session.Line(string.Format(CultureInfo.InvariantCulture, "  sold the {0} for {1}; the player sits in the {2}", state.id, offer,
            session.Car.stateHolder?.state?.id ?? session.Car.sceneObject.Name));
        session.AddSummary("car sale", state.id + " sold for " + offer + ", " + CarServiceChapter.Money(before, PlayerMoney.Money));
        return CarEntry.GetOut(session);
    }
}
