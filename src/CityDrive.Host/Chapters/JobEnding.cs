/*
 * Holds the steps that job chapters share: finding a mission by its id, driving the escape, and
 * settling the result. A chapter reads the player's money before the job starts and passes it to
 * Settle, which works out the pay from it. Escape expects a running transport mission and leaves
 * it finished, ready for Settle.
 */
using System.Globalization;
using CityDrive.Engine;
using CityDrive.Game.Missions;

namespace CityDrive.Host.Chapters;

/// <summary>The end of a job on the mission display: the result panel read and closed, the pay printed.</summary>
internal static class JobEnding
{
    public static bool Settle(SessionContext session, Mission mission, int moneyBefore, string label, string hud = MissionChapter.Hud)
    {
        // Both conditions are needed: the mission must be finished and no longer marked as started
        // before its result is read.
        if (!session.Pacer.RunUntil(() => mission.Finished && !mission.Started, 10f))
        {
            session.Line("  " + label + " did not end");
            return false;
        }
        // Any result other than SUCCESS is looked for on the failed panel.
        string panel = MissionChapter.On(hud, mission.Result == Mission.MissionResult.SUCCESS ? MissionChapter.FinishedPath : MissionChapter.FailedPath);
        bool shown = session.Pacer.RunUntil(() => World.Find(panel) is { ActiveInHierarchy: true }, 5f);
        // The pay is the change in money: 500 before and 1200 now gives 700. It is printed beside
        // the reward but does not affect the return value.
        int paid = Game.Ownership.PlayerMoney.Money - moneyBefore;
        session.Line(string.Format(CultureInfo.InvariantCulture, "  {0} ends: {1}, paid {2} (the reward is {3})", label, mission.Result, paid, mission.GetReward()));
        // A missing panel skips the reading and the click; the mission's result alone decides
        // success.
        if (shown)
        {
            session.Wait(0.5f);
            session.ShowTexts(panel, "the result panel");
            session.ClickWhenReady(panel + "/OK", "OK on the result panel");
        }
        session.AddSummary(label, string.Format(CultureInfo.InvariantCulture, "{0}, paid {1}", mission.Result, paid));
        return mission.Result == Mission.MissionResult.SUCCESS;
    }

    /// <summary>Gets in, drives to the escape place until the end zone opens, then into the end zone until the run ends.</summary>
    public static bool Escape(SessionContext session, ObjectTransportationMission mission, Engine.Transform escape, string label)
    {
        var end = mission.endTrigger!;
        if (!CarEntry.GetIn(session))
        {
            return false;
        }
        var car = session.Car.controller!;
        // The first leg waits for the end zone's object to become active, because the second leg
        // drives into that zone.
        if (!session.Driver.DriveTo(car, escape.Position, "the escape place", () => end.SceneObject.ActiveSelf, stopRadius: 0f))
        {
            session.Line("  the escape place was not reached");
            return false;
        }
        session.Line(string.Format(CultureInfo.InvariantCulture, "  escaped: the clock stops at {0:0} s, the end zone opens", mission.MissionTimer));
        if (!session.Driver.DriveTo(car, end.Position, "the end zone", () => mission.Finished, stopRadius: 2f))
        {
            session.Line("  " + label + " did not end in its end zone");
            return false;
        }
        return true;
    }

    /// <summary>
    /// Inactive objects are searched too, and the id must match exactly. The first match wins; no
    /// match gives null, which callers must handle.
    /// </summary>
    public static T? Find<T>(string id) where T : Mission =>
        World.FindObjectsOfType<T>(includeInactive: true).FirstOrDefault(m => m.missionID == id);
}
