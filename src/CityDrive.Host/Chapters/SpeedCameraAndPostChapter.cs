using System.Globalization;
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Game.City;
using CityDrive.Game.Ownership;

namespace CityDrive.Host.Chapters;

/// <summary>Drives west along the block's middle road through the speed camera (paid) into the police post (stopped, fine paid on its panel).</summary>
public sealed class SpeedCameraAndPostChapter : SessionChapter
{
    public const string PayPath = "Police Post/Police Display/Fine/Pay";

    public override string Title => "the speed camera and the police post";

    /// <summary>Runs through the post before the chapter gives up on being stopped.</summary>
    private const int Runs = 4;

    public override ChapterStart Start => ChapterStart.InCar();

    public override bool Play(SessionContext session)
    {
        var camera = World.FindObjectOfType<SpeedCameraTrigger>();
        var post = World.FindObjectOfType<PolicePost>();
        if (camera is null || post is null)
        {
            session.Line("  the city has no speed camera or no police post");
            return false;
        }
        return Drive(session, camera, post);
    }

    private static bool Drive(SessionContext session, SpeedCameraTrigger camera, PolicePost post)
    {
        if (!CarEntry.GetIn(session))
        {
            return false;
        }
        var car = session.Car.controller!;
        int money = PlayerMoney.Money;
        float? passSpeed = null;
        void Passed(SpeedCameraTrigger c, Game.Vehicles.VDX_CarControllerV3 who) => passSpeed = who.speed;
        SpeedCameraTrigger.onTriggered += Passed;
        try
        {
            for (int run = 1; !post.IsCarStopped; run++)
            {
                float? through = Run(session, camera, post, car, () => passSpeed, () => passSpeed = null, money);
                if (post.IsCarStopped && (passSpeed ?? 0f) < camera.neededSpeed && run < Runs)
                {
                    // Traffic held the car under the camera's speed; the post stopped it all the same.
                    session.Line("  the camera paid nothing on this run: player pays the fine and runs again");
                    session.ClickWhenReady(PayPath, "the fine panel's pay button");
                    session.Pacer.RunUntil(() => !post.IsCarStopped, 3f);
                    money = PlayerMoney.Money;
                    continue;
                }
                if (post.IsCarStopped)
                {
                    break;
                }
                if (run == Runs)
                {
                    var held = post.Car;
                    return session.Fail(string.Format(CultureInfo.InvariantCulture, "the police post did not stop the car ({0} car(s) in its zone; it follows {1})",
                        post.CarsInside, held is null ? "none" : held.SceneObject.Name + (held == car ? ", the player's" : " at " + held.Transform.Position.ToString())));
                }
                // Held up on the way (traffic, a light), the car came through under the limit: back to the run-up, as a player tries again.
                session.Line(string.Format(CultureInfo.InvariantCulture, "  the car came through the post at {0:0} km/h, under its limit of {1:0}: player drives back and runs again",
                    through ?? 0f, post.limitSpeed));
            }
        }
        finally
        {
            SpeedCameraTrigger.onTriggered -= Passed;
        }
        session.Line(string.Format(CultureInfo.InvariantCulture, "  police post: stopped for speeding over {0:0} km/h", post.limitSpeed));
        session.ShowTexts("Police Post/Police Display/Fine", "  the fine panel");
        session.Wait(1f);
        int beforeFine = PlayerMoney.Money;
        session.ClickWhenReady(PayPath, "the fine panel's pay button");
        session.Pacer.RunUntil(() => !post.IsCarStopped, 3f);
        session.Line(post.IsCarStopped ? "  the car is still held" : "  fine paid (" + (beforeFine - PlayerMoney.Money) + "), the car may go");
        session.AddSummary("speed camera and police post", (passSpeed is null ? "no pass" : "pass paid") + ", " + (post.IsCarStopped ? "still held" : "stopped and fined"));
        return true;
    }

    /// <summary>
    /// From a standing start east of the camera, west through it at speed and on through the post;
    /// the car's speed where the post's line was crossed, when it was.
    /// </summary>
    private static float? Run(SessionContext session, SpeedCameraTrigger camera, PolicePost post, Game.Vehicles.VDX_CarControllerV3 car,
        Func<float?> passSpeed, Action clearPass, int money)
    {
        var start = Markers.Of(Markers.SpeedCameraRunUp);
        // Slowly, so that coming back through the post is no run of its own.
        if (!session.Driver.DriveTo(car, start, "a start east of the speed camera", () => CarDriver.Flat(start - car.Transform.Position).Length() < 3f, stopRadius: 2f, cruise: 20f))
        {
            return null;
        }
        var beyond = Markers.Of(Markers.PolicePostBeyond);
        // The way back to the start may have gone through the camera too; only this run's pass counts.
        clearPass();
        // Through the camera at speed; the popup is read a moment after the pass, as the player sees it.
        float passedAt = float.MaxValue;
        session.Driver.DriveTo(car, beyond, "the speed camera", () =>
        {
            if (passSpeed() is not null && passedAt == float.MaxValue)
            {
                passedAt = session.Runtime.Time.Time;
            }
            return session.Runtime.Time.Time > passedAt + 0.3f || post.IsCarStopped;
        }, stopRadius: 0f, cruise: 55f);
        if (passSpeed() is not null)
        {
            session.ShowTexts("Speed Camera/Popup/Main", "  the speed camera's popup");
        }
        session.Line(passSpeed() is { } s
            ? string.Format(CultureInfo.InvariantCulture, "  speed camera: passed at {0:0} km/h (needed {1:0}), paid {2}, record {3:0} km/h", s, camera.neededSpeed, PlayerMoney.Money - money, camera.MaxReachedSpeed)
            : "  speed camera: no pass was counted");
        float? atLine = null;
        // Past the post without being stopped is as far as the run goes.
        session.Driver.DriveTo(car, beyond, "the police post", () =>
        {
            if (post.CarInPost)
            {
                atLine = car.speed;
            }
            return post.IsCarStopped || CarDriver.Flat(beyond - car.Transform.Position).Length() < 5f;
        }, stopRadius: 0f, cruise: 55f);
        return atLine;
    }
}
