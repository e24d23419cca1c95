using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Game.Core;
using CityDrive.Game.OnlineServices;
using CityDrive.Game.Ownership;

namespace CityDrive.Host.Chapters;

/// <summary>Steps the online chapters share: waiting on the network in real time, and publishing the player's car.</summary>
public static class OnlinePlay
{
    /// <summary>
    /// Runs frames until the goal holds or <paramref name="seconds"/> of real time pass. The frames
    /// are spaced by a couple of milliseconds, so a fast session does not race through minutes of
    /// game time while another program catches up.
    /// </summary>
    public static bool WaitFor(SessionContext session, Func<bool> goal, float seconds)
    {
        var watch = Stopwatch.StartNew();
        bool reached = false;
        session.Pacer.RunUntil(() =>
        {
            reached = goal();
            if (!reached && session.Options.Fast)
            {
                Thread.Sleep(2);
            }
            return reached || watch.Elapsed.TotalSeconds > seconds;
        }, float.PositiveInfinity);
        return reached;
    }

    /// <summary>Publishes the player's car to the room as a networked car owned by the player; returns its car id.</summary>
    public static string PublishCar(SessionContext session, IMultiplayerClient client)
    {
        var me = VantorNetwork.Player!;
        var car = session.Controller.CurrentCar ?? session.Car;
        string carId = car.stateHolder?.state?.id ?? GameState.CurrentCar ?? "sedan";
        me.Car = carId;
        me.TuningState = TuningController.GetTuningState(carId)?.Serialize() ?? "";
        me.Save();
        var view = client.Instantiate(carId, car.transform.Position, car.transform.Rotation, new object?[] { carId })!;
        NetworkCarSpawner.SetUp(car.sceneObject, view);
        car.networkView = car.sceneObject.GetComponent<NetworkView>();
        return carId;
    }
}
