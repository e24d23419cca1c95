using CityDrive.Engine;
using CityDrive.Game.Core;
using CityDrive.Game.OnlineServices;
using CityDrive.Game.Ownership;
using CityDrive.Net;

namespace CityDrive.Host.Chapters;

/// <summary>Steps the online chapters share: waiting on the network's clock, saying which step failed, and publishing the player's car.</summary>
public static class OnlinePlay
{
    /// <summary>
    /// Runs frames until the goal holds or <paramref name="seconds"/> pass on the network's clock.
    /// On the embedded service that is the game's own clock, so a fast session replays from its
    /// seed; a server elsewhere runs in real time, and then the frames are spaced to real time too,
    /// so a fast session does not race through minutes of game time while another program catches up.
    /// </summary>
    public static bool WaitFor(SessionContext session, Func<bool> goal, float seconds)
    {
        var clock = Multiplayer.Clock(session.Runtime);
        bool realTime = clock is not RuntimeNetClock;
        long start = clock.Milliseconds;
        long limit = start + (long)(seconds * 1000f);
        long frames = 0;
        bool reached = false;
        session.Pacer.RunUntil(() =>
        {
            reached = goal();
            if (reached || clock.Milliseconds >= limit)
            {
                return true;
            }
            if (realTime)
            {
                frames++;
                long ahead = start + (long)(frames * FramePacer.FrameTime * 1000f) - clock.Milliseconds;
                if (ahead > 0)
                {
                    Thread.Sleep((int)ahead);
                }
            }
            return false;
        }, float.PositiveInfinity);
        return reached;
    }

    /// <summary>Says which online step failed and why, on the line that explains the stop; always false.</summary>
    public static bool Fail(SessionContext session, string step, string why)
    {
        session.View.Error("Online play stopped at " + step + ": " + why);
        return false;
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
