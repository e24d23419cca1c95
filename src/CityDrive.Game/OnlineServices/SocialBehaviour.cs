/*
 * Declares the score, achievement and sign-in calls as abstract members, so that callers such as
 * SocialAchievements depend on this type and not on a concrete service.
 */
using CityDrive.Engine;

namespace CityDrive.Game.OnlineServices;

/// <summary>The game-services operations, shared by the serving instance and the scene-button forwarder.</summary>
public abstract class SocialBehaviour : Behaviour
{
    public abstract void Connect();

    public abstract void ReportScore(string board, long score);

    public abstract void ReportScore(string board, float floatScore, int decimalPlaces);

    /// <summary>
    /// A lone float binds here and an integer to the long overload, so the argument's type decides
    /// whether a value is sent as seconds.
    /// </summary>
    public abstract void ReportScore(string board, float timeInSeconds);

    public abstract void ReportProgress(string achievement, double progress);

    public abstract void IncrementAchievement(string achievement, int steps, int max);

    public abstract void UnlockAchievement(string achievement);

    public abstract void ShowLeaderboard(string board);

    public abstract void ShowLeaderboards();

    public abstract void ShowAchievements();

    public abstract void SignOut();

    public abstract void LoadScores(string board, Action<IReadOnlyList<LeaderboardEntry>> callback);
}
