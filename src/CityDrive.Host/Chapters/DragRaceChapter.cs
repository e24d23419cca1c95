using System.Globalization;
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Game.Missions;
using CityDrive.Game.Vehicles;

namespace CityDrive.Host.Chapters;

/// <summary>
/// The drag strip along the north road: into its start zone, the dialog and the countdown, then
/// flat out with the gas held and every upshift made by hand on the gear lever, the first few at
/// chosen engine speeds so each rating shows once; the one-time tutorial's lever is pushed when it
/// opens. Paid by place; the best time is saved. On a later run the tutorial stays shut and a race
/// won within its lock is found locked.
/// </summary>
public sealed class DragRaceChapter : SessionChapter
{
    public const string MissionId = "drag_city_1";

    /// <summary>Engine-speed fractions of the good and the perfect upshift out of first gear.</summary>
    public const float GoodShiftAt = 0.85f;
    public const float PerfectShiftAt = 0.89f;

    /// <summary>Seconds without the engine gaining after which a gear counts as spent.</summary>
    public const float StallSeconds = 1.5f;

    private const int LeverFinger = 5;

    public override string Title => "the drag race";

    public override ChapterStart Start => ChapterStart.InCar();

    public override bool Play(SessionContext session)
    {
        var race = World.FindObjectsOfType<DragRaceMission>(includeInactive: true).FirstOrDefault(m => m.missionID == MissionId);
        if (race is null)
        {
            return session.Fail("the game scene has no drag race");
        }
        var run = new RaceRun(session, race, "the drag race");
        float saved = race.BestRaceTime;
        session.Line((saved > 0f ? "  the saved game holds a best time of " + RaceRun.Seconds(saved) + " on the drag strip" : "  the saved game holds no drag strip time yet")
            + "; the gear-shift tutorial was " + (race.tutorial?.IsViewed == true ? "seen on an earlier run" : "never seen"));
        switch (run.Enter())
        {
            case RaceRun.Entry.Failed:
                return false;
            case RaceRun.Entry.Locked:
                return true;
        }
        if (!DriveWithRatings(session, race))
        {
            return false;
        }
        int place = race.PlayerPosition + 1;
        int paid = run.Paid;
        float best = race.BestRaceTime;
        session.Line(string.Format(CultureInfo.InvariantCulture, "  the drag race ends: {0}, place {1} of {2}; the player is paid {3}; best time saved: {4}{5}",
            race.Result, place, race.racersCount, paid, RaceRun.Seconds(best),
            saved > 0f && best < saved ? " (beats the " + RaceRun.Seconds(saved) + " saved before)" : string.Empty));
        session.AddSummary("drag race", string.Format(CultureInfo.InvariantCulture, "{0}, place {1} of {2}, paid {3}", race.Result, place, race.racersCount, paid));
        return run.Leave();
    }

    /// <summary>Races the strip to the line, a line for each upshift's rating.</summary>
    internal static bool DriveWithRatings(SessionContext session, DragRaceMission race)
    {
        var display = race.dragRaceUI;
        if (display is null)
        {
            return session.Fail("the drag race has no drag display");
        }
        var opponent = race.AllRaceCars.FirstOrDefault(c => !c.ControlLocally);
        session.Line("  on the strip: the player in lane " + (race.PlayerSpawnNumber + 1) + (opponent is null ? string.Empty : " against " + opponent.playerConfig.nickname)
            + "; steering locked, the touch controls without steering: " + (session.Controller.carCanvas?.mobileButtons?.DragMode == true ? "yes" : "no"));
        Action<DragRaceUI.ShiftRating, float> rated = (rating, x) =>
            session.Line(string.Format(CultureInfo.InvariantCulture, "  upshift at {0:0.000} of the top engine speed: \"{1}\"", x, rating.ToString().ToLowerInvariant()));
        display.onShiftRated += rated;
        try
        {
            return Drive(session, race, display);
        }
        finally
        {
            display.onShiftRated -= rated;
            session.Driver.ReleaseAll();
            Pointer.Release(LeverFinger);
        }
    }

    /// <summary>Gas held to the line; each upshift pushed on the lever on screen.</summary>
    private static bool Drive(SessionContext session, DragRaceMission race, DragRaceUI display)
    {
        var car = race.MissionPlayerCar?.controller;
        if (car is null || !display.gearBoxUI.Exists())
        {
            return session.Fail("the drag race has no car or no gear lever for the player");
        }
        session.Begin("racing the drag strip");
        session.Driver.Hold("Gas", true);
        int step = 0;
        float bestRpm = 0f;
        float gainedAt = session.Runtime.Time.Time;
        bool tutorialPushed = false;
        bool ended = session.Pacer.RunUntil(() =>
        {
            if (!race.IsRunning)
            {
                return true;
            }
            float x = car.engineRPM / car.maxEngineRPM;
            float now = session.Runtime.Time.Time;
            if (x > bestRpm + 0.002f)
            {
                bestRpm = x;
                gainedAt = now;
            }
            if (race.tutorial is { } tutorial && tutorial.SceneObject.ActiveInHierarchy && !tutorialPushed)
            {
                // The tutorial's own lever teaches the upshift the plan was waiting for.
                tutorialPushed = true;
                session.ShowTexts(tutorial.Transform.GetPath(), "the gear-shift tutorial opens and");
                var lever = tutorial.SceneObject.GetComponentInChildren<GearBoxUI>();
                if (lever is null || !Push(session, lever, 1f))
                {
                    return true;
                }
                step = Math.Max(step, 3);
                bestRpm = 0f;
                gainedAt = now;
                return false;
            }
            if (car.changingGear || !display.gearBoxUI!.SceneObject.ActiveInHierarchy)
            {
                return false;
            }
            // A good shift out of first gear, back down into it, a perfect one near the red line, then
            // upshifts as each gear stops gaining (later gears run out of pull well before the red line).
            bool due = step switch
            {
                0 => x >= GoodShiftAt,
                1 => true,
                2 => x >= PerfectShiftAt,
                _ => car.currentGear < car.totalGears - 1 && (x >= PerfectShiftAt || now - gainedAt > StallSeconds),
            };
            if (!due)
            {
                return false;
            }
            if (step == 1)
            {
                session.Line("  the player pulls the lever down, back into first gear");
            }
            if (!Push(session, display.gearBoxUI, step == 1 ? -1f : 1f))
            {
                return true;
            }
            step++;
            bestRpm = 0f;
            gainedAt = now;
            return false;
        }, 120f);
        session.Driver.ReleaseAll();
        if (!ended || race.IsRunning)
        {
            return session.Fail(string.Format(CultureInfo.InvariantCulture, "the drag race did not end; the car stands at ({0:0}, {1:0}) in gear {2}",
                car.Transform.Position.X, car.Transform.Position.Z, car.currentGear + 1));
        }
        return true;
    }

    /// <summary>A finger on the lever's handle flicks it up (or down) past the switch point and lets go.</summary>
    private static bool Push(SessionContext session, GearBoxUI lever, float direction)
    {
        var hand = lever.hand;
        var rect = hand?.GetComponent<RectTransform>();
        if (hand is null || rect is null)
        {
            return session.Fail("the gear lever has no handle");
        }
        var screen = rect.ScreenRect;
        var local = rect.LocalRect;
        float perUnit = local.Height > 0f ? screen.Height / local.Height : 1f;
        var start = screen.Center;
        var hit = Pointer.Press(LeverFinger, start);
        if (hit is null || !(hit == hand.SceneObject || hit.Transform.IsChildOf(hand.Transform)))
        {
            Pointer.Release(LeverFinger);
            return session.Fail("the finger did not land on the gear lever: it finds " + (hit?.Transform.GetPath() ?? "nothing") + " there");
        }
        // One quick flick: the engine keeps revving while the finger moves.
        float travel = hand.maxOffset * 1.3f * perUnit * direction;
        Pointer.Move(LeverFinger, start + new Vector2(0f, travel));
        session.Pacer.Frame();
        if (hand.Value * direction < 0f)
        {
            // The screen counts downward here: the other way is up.
            Pointer.Move(LeverFinger, start - new Vector2(0f, travel));
            session.Pacer.Frame();
        }
        Pointer.Release(LeverFinger);
        return true;
    }
}
