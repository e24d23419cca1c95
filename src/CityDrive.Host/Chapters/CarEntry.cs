/*
 * Takes the scripted player into and out of the session's car by pressing door and car buttons,
 * writing progress to the session. Both ways work through the front left door: if it is shut it is
 * opened first, then the enter or exit button is pressed. A press alone proves nothing, so each
 * method then runs frames until the controller's in-car flag has changed and its getting-out flag
 * is clear. Session.Car must already be the wanted car, and a false result means the caller should
 * stop its chapter.
 */
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Game.Vehicles;

namespace CityDrive.Host.Chapters;

/// <summary>Getting into the player's car from beside the driver's door, and out of it from the seat.</summary>
public static class CarEntry
{
    public const string ExitPath = "CarCanvas/Exit";

    /// <summary>
    /// Returns true at once when the player is in a car already, so chapters can call it without
    /// checking first.
    /// </summary>
    public static bool GetIn(SessionContext session)
    {
        var controller = session.Controller;
        var car = session.Car;
        if (controller.IsPlayerInCar)
        {
            session.Line("  the player already sits in " + car.sceneObject.Name);
            return true;
        }
        // Matched by the car's own enterExit, so that another car's enter button is not picked.
        var enter = World.FindObjectsOfType<CarEnterThumb>()
            .FirstOrDefault(t => t.action == CarEnterThumb.Type.ENTER && t.car == car.enterExit);
        var door = car.behaviour?.Get(CarPartType.DOOR_FL);
        var doorThumb = door?.SceneObject.GetComponentInChildren<CarPartThumb>(true);
        if (enter is null)
        {
            session.Line("  " + car.sceneObject.Name + " has no enter button");
            return false;
        }
        var walker = session.Walker;
        var pacer = session.Pacer;
        // The door may shut again on the way there (or the car roll on): a second go opens it afresh.
        for (int attempt = 1; ; attempt++)
        {
            // Beside the driver's door, where its buttons come up.
            var standPoint = car.transform.TransformPoint(new Vector3(-1.9f, 0f, 0.4f));
            // The door is only worked when the enter button is hidden. Without a door or door
            // button this step is skipped and the enter button is tried directly.
            if (!enter.IsVisible && door is not null && doorThumb is not null && !door.IsOpened)
            {
                if (!walker.WalkToAndPress(doorThumb, standPoint, "the driver's door of " + car.sceneObject.Name)
                    || !pacer.RunUntil(() => door.IsOpened, 3f))
                {
                    session.Line("  the driver's door did not open");
                    return false;
                }
            }
            if (walker.WalkToAndPress(enter, standPoint, "getting into " + car.sceneObject.Name))
            {
                break;
            }
            // Two goes in all: a first failure loops back, taking the stand point and the door's
            // state afresh, and a second one gives up.
            if (attempt == 2)
            {
                return false;
            }
            session.Line("  player tries the driver's door again");
        }
        if (!pacer.RunUntil(() => controller.IsPlayerInCar && !controller.IsPlayerGettingOut, 10f))
        {
            session.Line("  the player did not get into the car");
            return false;
        }
        session.Line("  the player sits in the car; the camera went over to the car");
        return true;
    }

    /// <summary>
    /// Opens the door from the seat if needed, then leaves by the display's Exit button.
    /// </summary>
    public static bool GetOut(SessionContext session)
    {
        var controller = session.Controller;
        var pacer = session.Pacer;
        // The exit button comes up once the driver's door is open; its handle is in reach from the seat.
        var door = session.Car.behaviour?.Get(CarPartType.DOOR_FL);
        var doorThumb = door?.SceneObject.GetComponentInChildren<CarPartThumb>(true);
        if (door is not null && !door.IsOpened && doorThumb is not null)
        {
            // The button must be pressable from where the player sits, as there is no walking to
            // it here.
            if (!pacer.RunUntil(() => OnFootPlayer.IsPressable(doorThumb), 3f))
            {
                session.Line("  the driver's door has no button in reach of the seat");
                return false;
            }
            Pointer.Click(doorThumb.thumbObject!);
            session.Line("  player presses the button of the driver's door from the seat");
            // The result is not checked: the wait for the Exit button that follows decides whether
            // getting out can go on.
            pacer.RunUntil(() => door.IsOpened, 3f);
        }
        if (!session.ClickWhenReady(ExitPath, "Exit on the in-car display"))
        {
            return false;
        }
        if (!pacer.RunUntil(() => !controller.IsPlayerInCar && !controller.IsPlayerGettingOut, 10f))
        {
            session.Line("  the player did not get out");
            return false;
        }
        session.Line("  the player stands beside the car");
        return true;
    }
}
