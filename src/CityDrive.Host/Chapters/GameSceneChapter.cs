using CityDrive.Engine;
using CityDrive.Game.Core;
using CityDrive.Game.Vehicles;

namespace CityDrive.Host.Chapters;

/// <summary>Loads the game scene through the preloader and takes the first look at the player's car and the city.</summary>
public sealed class GameSceneChapter : SessionChapter
{
    public const string GameSceneName = "Game";

    public override string Title => "the game scene";

    public override bool Play(SessionContext session)
    {
        var runtime = session.Runtime;
        int index = -1;
        for (int i = 0; i < runtime.Scenes.BuildList.Count; i++)
        {
            if (runtime.Scenes.BuildList[i] == GameSceneName)
            {
                index = i;
            }
        }
        if (index < 0)
        {
            session.Line("The build has no game scene.");
            return false;
        }
        session.Line("  loading the game scene through the preloader");
        ZQ.SceneLoader.LoadScene(index, usePreloader: true, async: true, LoadSceneMode.Single);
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
        _ = session.City;
        session.Wait(0.5f);
        session.City.Report();
        return true;
    }
}
