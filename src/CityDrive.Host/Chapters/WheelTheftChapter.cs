using System.Globalization;
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Game.Missions;
using CityDrive.Game.Ownership;
using CityDrive.Game.PoliceCrimeTutorial;
using CityDrive.Game.UI;
using CityDrive.Game.Vehicles;

namespace CityDrive.Host.Chapters;

/// <summary>
/// The wheel theft: at the parked car, the first wheel taken sets its alarm off and starts the clock;
/// two wheels in the open trunk, then the escape place (the clock stops) and the end zone, paid;
/// the alarm goes quiet with the end.
/// </summary>
public sealed class WheelTheftChapter : SessionChapter
{
    public override string Title => "the wheel theft";

    public override ChapterStart Start => ChapterStart.InCar();

    public override bool Play(SessionContext session)
    {
        var theft = JobEnding.Find<StealingWheelsMission>("wheel_theft");
        if (theft?.StartTrigger is null || theft.missionPlace is null || theft.endTrigger is null || theft.escapePlace is null)
        {
            session.Line("  the game scene has no wheel theft");
            return false;
        }
        if (MissionChapter.OpenDialog(session, theft, "wheel theft", "the wheel theft's zone") is { } ended)
        {
            return ended;
        }
        int money = PlayerMoney.Money;
        if (!session.ClickWhenReady(MissionChapter.StartPath, "Start on the enter dialog")
            || !session.Pacer.RunUntil(() => theft.IsRunning && theft.objects.Length > 0, 10f))
        {
            session.Line("  the theft did not start");
            return false;
        }
        var car = session.Car;
        var place = theft.missionPlace.Position;
        if (!session.Driver.DriveTo(car.controller!, place, "the parked car", () => CarDriver.Flat(car.transform.Position - place).Length() < 3f, stopRadius: 2f))
        {
            return false;
        }
        session.Line(string.Format(CultureInfo.InvariantCulture, "  {0} wheel(s) are marked; the alarm is {1}, the clock {2}",
            theft.objects.Count(o => CameraTargetManager.FindTarget(o.Transform) is not null), theft.alarm?.IsOn == true ? "on" : "off", theft.IsTimerActive ? "running" : "not running"));
        if (!CarEntry.GetOut(session) || !TrunkButton.Open(session, car))
        {
            return false;
        }
        // The two wheels on the side nearer the player's car.
        foreach (var wheel in theft.objects.OrderBy(o => o.Transform.Position.Z).Take(theft.neededObjectsToCapture))
        {
            var button = wheel.SceneObject.GetComponentInChildren<ButtonThumb>(true)!;
            int before = theft.CapturedObjects;
            // Beside the wheel, out from the parked car's flank.
            var side = wheel.Transform.Position.X < theft.alarm!.Transform.Position.X ? -1f : 1f;
            var standAt = wheel.Transform.Position + new Vector3(side * 1.3f, 0f, 0f);
            bool taken = false;
            // A press that did not take the wheel is tried once more, as a player would.
            for (int attempt = 0; attempt < 2 && !taken; attempt++)
            {
                // The trunk's own button stands near the wheels: a press that shut it is undone first.
                if (!car.behaviour!.IsCarPartOpened(CarPartType.TRUNK))
                {
                    session.Line("  the trunk is shut: the player opens it again");
                    if (!TrunkButton.Open(session, car))
                    {
                        return false;
                    }
                }
                if (!session.Walker.WalkToAndPress(button, standAt with { Y = 0f }, "a wheel of the parked car"))
                {
                    return false;
                }
                taken = session.Pacer.RunUntil(() => theft.CapturedObjects > before, 3f);
            }
            if (!taken)
            {
                session.Line(string.Format(CultureInfo.InvariantCulture, "  the wheel did not go into the trunk (the trunk is {0}, {1} free slot(s), the alarm {2})",
                    car.behaviour!.IsCarPartOpened(CarPartType.TRUNK) ? "open" : "closed", theft.CarTrunk?.Items.Count(i => i.Empty) ?? 0, theft.alarm?.IsOn == true ? "on" : "off"));
                return false;
            }
            session.Line(string.Format(CultureInfo.InvariantCulture, "  the wheel lies in the trunk: {0} of {1}; the alarm is {2}, the clock runs ({3:0} s)",
                theft.CapturedObjects, theft.neededObjectsToCapture, theft.alarm?.IsOn == true ? "on" : "off", theft.MissionTimer));
        }
        if (!JobEnding.Escape(session, theft, theft.escapePlace!, "the theft"))
        {
            return false;
        }
        bool settled = JobEnding.Settle(session, theft, money, "wheel theft");
        session.Line("  after the run the parked car's alarm is " + (theft.alarm?.IsOn == true ? "still on" : "off"));
        return settled;
    }
}
