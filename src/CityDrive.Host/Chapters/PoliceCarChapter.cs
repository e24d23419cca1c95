/*
 * Play finds the parked car and its parts, gets the player out, samples the light bar through
 * WatchBar and then sends the player to the horn and hazard buttons. A missing car or part ends
 * the chapter with true, and a button press that fails just leaves out its log line; only failing
 * to get out returns false. Honks are counted by a local handler that is attached to the global
 * horn event while the buttons are tried.
 */
using System.Globalization;
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Game.Core;
using CityDrive.Game.Vehicles;

namespace CityDrive.Host.Chapters;

/// <summary>Gets out by the parked police car, watches its light bar flash and presses its horn and hazard buttons.</summary>
public sealed class PoliceCarChapter : SessionChapter
{
    public const string PolicePath = "Race Route/Parked Police Car";

    public override string Title => "the police car";

    public override ChapterStart Start => ChapterStart.OnFoot(Markers.PoliceCarStop, radius: 25f);

    public override bool Play(SessionContext session)
    {
        var police = World.Find(PolicePath);
        if (police is null)
        {
            session.Line("  the scene has no parked police car");
            return true;
        }
        var bar = police.GetComponentInChildren<PoliceBlinker>();
        var horn = police.GetComponentInChildren<HornThumb>();
        var hazard = police.GetComponentInChildren<EmergencyThumb>();
        var car = police.GetComponent<VDX_CarControllerV3>();
        if (bar is null || horn is null || hazard is null || car is null)
        {
            session.Line("  the police car has no light bar or buttons");
            return true;
        }
        if (session.Controller.IsPlayerInCar && !CarEntry.GetOut(session))
        {
            return false;
        }
        WatchBar(session, bar);
        int honks = 0;
        // The event is shared by the whole game, so honks from other cars are filtered out by
        // comparing controllers.
        void Heard(VDX_CarControllerV3? c)
        {
            if (c == car)
            {
                honks++;
            }
        }
        // Paired with the removal in the finally block, so that an exception on the way cannot
        // leave the handler attached after the chapter.
        GlobalEvents.onCarHorn += Heard;
        try
        {
            // The offset is in the car's own space, so the standing spot follows the car's
            // position and heading. Both buttons are approached from it.
            var side = police.Transform.TransformPoint(new Vector3(2.2f, 0f, 0.3f));
            var walker = session.Walker;
            var hornSource = police.GetComponentInChildren<Horn>()?.source;
            // A baseline for the sounds played so far: with 4 before and 5 after the press, the
            // report says 1. Without a source both readings are 0.
            int shots = hornSource?.OneShotCount ?? 0;
            if (walker.WalkToAndPress(horn, side, "the police car's horn"))
            {
                session.Pacer.Frame();
                session.Line(string.Format(CultureInfo.InvariantCulture, "  the police car honks ({0} horn sound, the game heard {1} honk)",
                    (hornSource?.OneShotCount ?? 0) - shots, honks));
            }
            if (walker.WalkToAndPress(hazard, side, "the police car's hazard lights"))
            {
                session.Pacer.Frame();
                session.Line("  the police car's indicators: " + car.indicatorsOn);
            }
        }
        finally
        {
            GlobalEvents.onCarHorn -= Heard;
        }
        session.AddSummary("police car", (bar.blinkersActive ? "light bar flashing" : "light bar dark")
            + (bar.source is { isPlaying: true } ? ", siren on" : ", siren off") + ", indicators " + car.indicatorsOn);
        return true;
    }

    private static void WatchBar(SessionContext session, PoliceBlinker bar)
    {
        session.Line("  the police car's light bar: " + (bar.IsActive ? "switched on" : "off") + ", siren "
            + (bar.source is { isPlaying: true } s ? "sounding " + s.clip?.Name : "silent"));
        var seen = new List<string>();
        string last = "";
        float end = session.Runtime.Time.Time + 2f;
        // The limit is in game time, which the Frame call inside the loop has to advance for the
        // loop to end.
        while (session.Runtime.Time.Time < end)
        {
            session.Pacer.Frame();
            string state = string.Join(" ", bar.blinkers.Select(g => g.stage == PoliceBlinker.Stage.BLUE ? "blue" : "red"));
            // Dark frames are skipped without clearing last, so a pattern that goes dark and
            // returns is listed once. "blue red", dark, "blue red", "red blue" gives "blue red |
            // red blue".
            if (bar.AnyLit && state != last)
            {
                seen.Add(state);
                last = state;
            }
        }
        session.Line("  its flare groups in 2 s: " + (seen.Count == 0 ? "never lit" : string.Join(" | ", seen)));
    }
}
