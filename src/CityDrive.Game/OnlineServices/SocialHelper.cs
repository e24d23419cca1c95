/*
 * Forwards each request to the SocialInstance current at the moment of the call, so scene buttons
 * need no reference to the component that persists between scenes. Without an instance the
 * null-conditional call does nothing and raises no error, and arguments go through unchanged.
 */
using CityDrive.Engine;

namespace CityDrive.Game.OnlineServices;

/// <summary>Lets buttons in scene data reach the serving game-services instance.</summary>
public class SocialHelper : SocialBehaviour
{
    public override void Connect() => SocialInstance.Instance?.Connect();

    public override void ReportScore(string board, long score) => SocialInstance.Instance?.ReportScore(board, score);

    public override void ReportScore(string board, float floatScore, int dots) => SocialInstance.Instance?.ReportScore(board, floatScore, dots);

    /// <summary>
    /// Two arguments choose the overload by type: a score of 5 binds to the long version and posts
    /// 5, while 5f counts as seconds and posts 5000.
    /// </summary>
    public override void ReportScore(string board, float timeInSeconds) => SocialInstance.Instance?.ReportScore(board, timeInSeconds);

    public override void ReportProgress(string achievement, double progress) => SocialInstance.Instance?.ReportProgress(achievement, progress);

    public override void IncrementAchievement(string achievement, int steps, int max) => SocialInstance.Instance?.IncrementAchievement(achievement, steps, max);

    public override void UnlockAchievement(string achievement) => SocialInstance.Instance?.UnlockAchievement(achievement);

    public override void ShowLeaderboard(string board) => SocialInstance.Instance?.ShowLeaderboard(board);

    public override void ShowLeaderboards() => SocialInstance.Instance?.ShowLeaderboards();

    public override void ShowAchievements() => SocialInstance.Instance?.ShowAchievements();

    public override void SignOut() => SocialInstance.Instance?.SignOut();

    /// <summary>
    /// The callback is not called when there is no instance or nobody is signed in, so callers must
    /// not wait on it.
    /// </summary>
    public override void LoadScores(string board, Action<IReadOnlyList<LeaderboardEntry>> callback) => SocialInstance.Instance?.LoadScores(board, callback);
}
