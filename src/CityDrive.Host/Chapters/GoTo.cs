using System.Globalization;
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Game.Core;
using CityDrive.Game.Missions;
using CityDrive.Game.UI;

namespace CityDrive.Host.Chapters;

/// <summary>
/// The one "go to" step every chapter starts with: closes what is open over the game, leaves a
/// mission a chapter before left running, and brings the player on foot or into the car, to the
/// chapter's marker, through the screens as a player would. Where the game already is there,
/// nothing is done.
/// </summary>
public static class GoTo
{
    /// <summary>Beyond this the player fetches the car rather than walking to an on-foot marker.</summary>
    private const float WalkingDistance = 40f;

    private const string PauseResumePath = MissionChapter.PauseMenuPath + "/Resume";

    public static bool Reach(SessionContext session, ChapterStart start)
    {
        if (start.Where == ChapterStart.Stance.AsFound)
        {
            return true;
        }
        session.Begin("going to the chapter's start (" + start + ")");
        if (GameController.Instance is null)
        {
            return session.Fail("the game scene is not running");
        }
        if (!CloseScreens(session) || !LeaveMission(session))
        {
            return false;
        }
        var controller = session.Controller;
        if (controller.CurrentCar is { } current && !controller.IsPlayerInCar)
        {
            // The car the player would walk back to: the one the game keeps as the player's.
            session.Car = current;
        }
        var marker = start.Marker is null ? (Vector3?)null : Markers.Of(start.Marker);
        float away = marker is { } m ? CarDriver.Flat(m - PlayerPosition(session)).Length() : 0f;
        bool there = marker is null || away <= start.Radius;
        bool wantsCar = start.Where == ChapterStart.Stance.InCar;
        bool onFoot = start.Where == ChapterStart.Stance.OnFoot;
        if (there && (!wantsCar || controller.IsPlayerInCar) && (!onFoot || !controller.IsPlayerInCar))
        {
            return true;
        }
        session.Line(string.Format(CultureInfo.InvariantCulture, "  the chapter starts {0}; the player goes there{1}", start,
            there ? string.Empty : string.Format(CultureInfo.InvariantCulture, " ({0:0} m)", away)));
        if (marker is { } place && !there)
        {
            if (onFoot && !controller.IsPlayerInCar && away <= WalkingDistance)
            {
                return session.Walker.WalkTo(place, Math.Min(start.Radius, 2f), start.Marker!);
            }
            var car = session.Car.controller!;
            if (!CarEntry.GetIn(session)
                || !session.Driver.DriveTo(car, place, start.Marker!, () => CarDriver.Flat(place - car.Transform.Position).Length() < Math.Max(start.Radius - 1f, 2f), stopRadius: 2f))
            {
                return false;
            }
        }
        if (wantsCar)
        {
            return CarEntry.GetIn(session);
        }
        return !onFoot || !controller.IsPlayerInCar || CarEntry.GetOut(session);
    }

    private static Vector3 PlayerPosition(SessionContext session) =>
        session.Controller.IsPlayerInCar ? session.Car.transform.Position : OnFootPlayer.Position;

    /// <summary>Pause menu, map, shop, a mission's dialog or result panel: each closed the way its screen offers.</summary>
    private static bool CloseScreens(SessionContext session)
    {
        for (int tries = 0; tries < 6; tries++)
        {
            var map = World.Find(ShowroomChapter.MapPath);
            var shop = Game.Ownership.ShopBehaviour.Instance;
            if (shop?.gui?.IsShown == true)
            {
                session.ClickWhenReady(ShopChapter.ClosePath, "CLOSE in the shop");
            }
            else if (GamePause.Paused && !map.IsActive() && Shown(PauseResumePath))
            {
                session.ClickWhenReady(PauseResumePath, "Resume");
            }
            else if (GamePause.Paused || map.IsActive())
            {
                session.PressBackKey();
            }
            else if (Shown(MissionChapter.FinishedPath) || Shown(MissionChapter.FailedPath))
            {
                session.ClickWhenReady((Shown(MissionChapter.FinishedPath) ? MissionChapter.FinishedPath : MissionChapter.FailedPath) + "/OK", "OK on the result panel");
            }
            else if (Shown(MissionChapter.DialogPath))
            {
                session.ClickWhenReady(MissionChapter.ClosePath, "Close on the enter dialog");
            }
            else if (Shown(ParkingChapter.DialogPath))
            {
                session.ClickWhenReady(ParkingChapter.ClosePath, "Close on the parking dialog");
            }
            else
            {
                return true;
            }
            session.Wait(0.5f);
        }
        return session.Fail("a screen over the game would not close");
    }

    /// <summary>A mission left running by a chapter that could not finish it is left from the pause menu.</summary>
    private static bool LeaveMission(SessionContext session)
    {
        // The tutorials run across chapters and offer no leaving; they are followed, not left.
        if (MissionManager.Instance?.ActiveMission is not { IsRunning: true, missionExitAvailable: true } mission
            || mission is Game.PoliceCrimeTutorial.FirstLaunchMission or Game.PoliceCrimeTutorial.GameTutorialMission)
        {
            return true;
        }
        session.Line("  " + mission.missionID + " is still running: player leaves it");
        if (!session.ClickWhenReady(MissionChapter.PausePath, "the pause button")
            || !session.ClickWhenReady(MissionChapter.PauseMenuPath + "/ExitMission", "Leave mission on the pause menu")
            || !session.Pacer.RunUntil(() => !mission.IsRunning, 10f))
        {
            return session.Fail(mission.missionID + " could not be left");
        }
        session.Wait(1f);
        return CloseScreens(session) && session.Pacer.RunUntil(() => !session.Controller.IsPlayerGettingOut, 5f);
    }

    private static bool Shown(string path) => World.Find(path) is { ActiveInHierarchy: true };

    private static bool IsActive(this SceneObject? screen) => screen is { ActiveInHierarchy: true };
}
