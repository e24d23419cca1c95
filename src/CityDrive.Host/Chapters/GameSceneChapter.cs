using CityDrive.Engine;
using CityDrive.Game.Core;
using CityDrive.Game.Vehicles;

namespace CityDrive.Host.Chapters;

/// <summary>Waits for the game scene that Play on the main menu loads, and takes the first look at the player's car and the city.</summary>
public sealed class GameSceneChapter : SessionChapter
{
    public const string GameSceneName = "Game";

    public override string Title => "the game scene";

    public override bool Essential => true;

    public override bool Play(SessionContext session)
    {
        var runtime = session.Runtime;
        session.Line("  the game scene loads through the preloader");
        if (!session.Pacer.RunUntil(() => runtime.Scenes.ActiveScene.Name == GameSceneName && GameController.Instance?.CurrentCar is not null, 60f))
        {
            session.Line("The game scene did not start.");
            return false;
        }
        var car = GameController.Instance!.CurrentCar!;
        if (car.controller is null || car.enterExit is null)
        {
            session.Line("The game scene has no drivable car.");
            return false;
        }
        session.Car = car;
        // Read at once: a player seated from the start idles the engine, which burns fuel.
        session.Before = CarFigures.Read(car);
        session.Line("  before: " + session.Before);
        // The watch hears knock-downs from here on, the first half second included.
        var city = session.City;
        session.Wait(0.5f);
        city.Report();
        return true;
    }
}
