using CityDrive.Engine;
using CityDrive.Game.Missions;

namespace CityDrive.Game.PoliceCrimeTutorial;

/// <summary>
/// A mission whose scene set-up cannot run says so once, as an error naming the mission, and its
/// runs fail at once instead of throwing or waiting for an event that never comes.
/// </summary>
internal sealed class SetupRefusal
{
    private string? logged;

    /// <summary>What keeps the last check from running; null when the set-up is sound.</summary>
    public string? Problem { get; private set; }

    /// <summary>Takes the result of a check; a problem not yet logged is logged.</summary>
    public bool Check(Mission mission, string? problem)
    {
        Problem = problem;
        if (problem is not null && problem != logged)
        {
            logged = problem;
            Log.Error("Mission " + mission.missionID + " cannot run: " + problem + ".");
        }
        return problem is null;
    }
}
