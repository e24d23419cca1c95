using System.Globalization;
using CityDrive.Engine;
using CityDrive.Game.Missions;

namespace CityDrive.Host.Chapters;

/// <summary>The end of a job on the mission display: the result panel read and closed, the pay printed.</summary>
internal static class JobEnding
{
    public static bool Settle(SessionContext session, Mission mission, int moneyBefore, string label, string hud = MissionChapter.Hud)
    {
        if (!session.Pacer.RunUntil(() => mission.Finished && !mission.Started, 10f))
        {
            session.Line("  " + label + " did not end");
            return false;
        }
        string panel = MissionChapter.On(hud, mission.Result == Mission.MissionResult.SUCCESS ? MissionChapter.FinishedPath : MissionChapter.FailedPath);
        bool shown = session.Pacer.RunUntil(() => World.Find(panel) is { ActiveInHierarchy: true }, 5f);
        int paid = Game.Ownership.PlayerMoney.Money - moneyBefore;
        session.Line(string.Format(CultureInfo.InvariantCulture, "  {0} ends: {1}, paid {2} (the reward is {3})", label, mission.Result, paid, mission.GetReward()));
        if (shown)
        {
            session.Wait(0.5f);
            session.ShowTexts(panel, "the result panel");
            session.ClickWhenReady(panel + "/OK", "OK on the result panel");
        }
        session.AddSummary(label, string.Format(CultureInfo.InvariantCulture, "{0}, paid {1}", mission.Result, paid));
        return mission.Result == Mission.MissionResult.SUCCESS;
    }

    public static T? Find<T>(string id) where T : Mission =>
        World.FindObjectsOfType<T>(includeInactive: true).FirstOrDefault(m => m.missionID == id);
}
