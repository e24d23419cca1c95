using System.Globalization;
using CityDrive.Engine;
using CityDrive.Game.Missions;

namespace CityDrive.Host.Chapters;

/// <summary>
/// The time trial round the blocks north-east of the garage: one lap against the clock, every
/// checkpoint's added time read off its popup, the time left printed with it. A lap in time wins
/// and its elapsed time is saved as the best; a later run reads it back (or finds the trial locked).
/// </summary>
public sealed class TimeTrialChapter : SessionChapter
{
    public const string MissionId = "time_trial_city_1";

    public override string Title => "the time trial";

    public override ChapterStart Start => ChapterStart.InCar();

    public override bool Play(SessionContext session)
    {
        var race = World.FindObjectsOfType<TimeTrialRaceMission>(includeInactive: true).FirstOrDefault(m => m.missionID == MissionId);
        if (race is null)
        {
            return session.Fail("the game scene has no time trial");
        }
        var run = new RaceRun(session, race, "the time trial");
        float saved = race.BestRaceTime;
        session.Line(saved > 0f ? "  the saved game holds a best time trial of " + RaceRun.Seconds(saved) : "  the saved game holds no time trial yet");
        switch (run.Enter())
        {
            case RaceRun.Entry.Failed:
                return false;
            case RaceRun.Entry.Locked:
                return true;
        }
        session.Line(string.Format(CultureInfo.InvariantCulture, "  the clock starts at {0:0} s; every checkpoint adds {1:0} s per 100 m of the way on", race.missionTime, race.timePer100m));
        if (!Drive(session, run, race))
        {
            return false;
        }
        int paid = run.Paid;
        float best = race.BestRaceTime;
        session.Line(string.Format(CultureInfo.InvariantCulture, "  the time trial ends: {0} after {1}; the player is paid {2}; best time saved: {3}{4}",
            race.Result, RaceRun.Seconds(race.TimeTrialTimer), paid, RaceRun.Seconds(best),
            saved > 0f && best < saved ? " (beats the " + RaceRun.Seconds(saved) + " saved before)" : saved > 0f ? " (the " + RaceRun.Seconds(saved) + " saved before stands)" : string.Empty));
        session.AddSummary("time trial", string.Format(CultureInfo.InvariantCulture, "{0} in {1}, paid {2}", race.Result, RaceRun.Seconds(race.TimeTrialTimer), paid));
        return run.Leave();
    }

    /// <summary>Drives the lap; after each checkpoint the added time is read off the display.</summary>
    internal static bool Drive(SessionContext session, RaceRun run, TimeTrialRaceMission race)
    {
        var added = race.timeTrialUI?.additionalTimeText;
        return run.DriveRoute(target =>
        {
            if (!race.IsRunning)
            {
                return;
            }
            session.Line(string.Format(CultureInfo.InvariantCulture, "  checkpoint {0} passed: \"{1}\" s added, {2:0.0} s on the clock",
                target == 0 ? race.waypoints!.Count - 1 : target - 1, added?.text ?? "?", race.MissionTimer));
        });
    }
}
