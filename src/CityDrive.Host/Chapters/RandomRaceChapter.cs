/*
 * Plays whichever race RandomRaceMissionLauncher holds: it prints the race's details, enters its
 * zone through a RaceRun, drives it and reports place, pay and lock. The same RaceRun is used from
 * entry to exit, so Enter comes first, Paid is read after the drive and Leave supplies the result.
 * The concrete mission type picks the driving: drag races and time trials go to their own
 * chapters, the rest to DriveLaps.
 */
using System.Globalization;
using CityDrive.Engine;
using CityDrive.Game.Missions;

namespace CityDrive.Host.Chapters;

/// <summary>
/// The random race of this load: which race was drawn, its reward and time of day, whether the
/// one drawn on the previous load waits for its unlock; then drives to its zone and races it,
/// whichever it is, and prints its day-long lock after a win. On a later run a race won within
/// its lock is found locked.
/// </summary>
public sealed class RandomRaceChapter : SessionChapter
{
    public override string Title => "the random race";

    public override ChapterStart Start => ChapterStart.InCar();

    public override bool Play(SessionContext session)
    {
        var launcher = RandomRaceMissionLauncher.Instance;
        if (launcher is null || launcher.Mission is not { } race)
        {
            // A missing launcher and a launcher without a mission both end here; only the latter
            // can add its SetupProblem to the message.
            return session.Fail("the game scene has no random race" + (launcher?.SetupProblem is { } why ? ": " + why : string.Empty));
        }
        var zone = race.StartTrigger;
        session.Line(string.Format(CultureInfo.InvariantCulture, "  the random race of this load: {0} ({1}), reward {2}, raced in the {3}; its zone stands at ({4:0}, {5:0})",
            race.missionID, race.SceneObject.Name, race.reward, race.dayTime.ToString().ToLowerInvariant(), zone?.Position.X ?? 0f, zone?.Position.Z ?? 0f));
        session.Line(launcher.AnnouncementDelay is { } delay
            ? "  the race drawn on the previous load is still locked: its unlock is announced in " + Clock(delay)
            : "  no race of an earlier load waits for its unlock");
        session.AddSummary("random race", race.missionID + ", reward " + race.reward.ToString(CultureInfo.InvariantCulture));
        var run = new RaceRun(session, race, "the random race");
        switch (run.Enter())
        {
            // Failed ends the chapter as a failure, while a locked race is a valid outcome with
            // nothing to drive, so it returns true.
            case RaceRun.Entry.Failed:
                return false;
            case RaceRun.Entry.Locked:
                return true;
        }
        bool raced = race switch
        {
            DragRaceMission drag => DragRaceChapter.DriveWithRatings(session, drag),
            TimeTrialRaceMission trial => TimeTrialChapter.Drive(session, run, trial),
            _ => DriveLaps(session, run, race),
        };
        if (!raced)
        {
            return false;
        }
        int paid = run.Paid;
        // PlayerPosition counts from zero, so a winner at 0 is printed as place 1.
        session.Line(string.Format(CultureInfo.InvariantCulture, "  the random race ends: {0}, place {1} of {2}; the player is paid {3}",
            race.Result, race.PlayerPosition + 1, race.racersCount, paid));
        if (race.Result == Mission.MissionResult.SUCCESS)
        {
            // TimeToUnlock is in ticks, 10,000,000 to the second, and Clock wants seconds.
            session.Line(string.Format(CultureInfo.InvariantCulture, "  after the win the random race is locked for {0} ({1:0} minutes)",
                Clock(race.TimeToUnlock / (float)TimeSpan.TicksPerSecond), race.lockAfterComplete));
            session.AddSummary("random race lock", Clock(race.TimeToUnlock / (float)TimeSpan.TicksPerSecond));
        }
        return run.Leave();
    }

    private static bool DriveLaps(SessionContext session, RaceRun run, RaceMission race)
    {
        // The callback keeps the last count it saw, so it prints only when LapPassed changes.
        int lap = race.LapPassed;
        return run.DriveRoute(_ =>
        {
            if (race.LapPassed != lap)
            {
                lap = race.LapPassed;
                session.Line(string.Format(CultureInfo.InvariantCulture, "  lap {0} of {1}, place {2} of {3}", lap, race.laps + 1, race.PlayerPosition + 1, race.racersCount));
            }
        });
    }

    private static string Clock(float seconds)
    {
        // Rounding first lets 59.6 s carry over to 00:01:00. Hours come from the total, so 90000 s
        // reads 25:00:00 and does not wrap at a day.
        var span = TimeSpan.FromSeconds(Math.Round(seconds));
        return string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}:{2:00}", (int)span.TotalHours, span.Minutes, span.Seconds);
    }
}
