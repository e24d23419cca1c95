namespace CityDrive.Engine;

/// <summary>
/// The platform's game-services account client: sign-in of the local user, achievements,
/// leaderboards, their screens and one cloud saved game by name. Every completion runs on the
/// main thread in a later frame, never inside the call that started it.
/// </summary>
public interface IGameServicesClient
{
    /// <summary>Initialises the client with the configuration and makes it the active one.</summary>
    void Configure(GameServicesConfig config);

    /// <summary>True while the local user is signed in.</summary>
    bool IsSignedIn { get; }

    /// <summary>The local user's id; empty while signed out.</summary>
    string LocalUserId { get; }

    /// <summary>The signed-in user's e-mail address; empty while signed out or when it was not requested.</summary>
    string UserEmail { get; }

    /// <summary>The signed-in user's name and picture; null while signed out.</summary>
    UserProfile? LocalUser => null;

    /// <summary>
    /// Other users by id: one profile for each id the service knows (its picture perhaps still
    /// missing). May throw when the request cannot even be started.
    /// </summary>
    void LoadUsers(IReadOnlyList<string> userIds, Action<IReadOnlyList<UserProfile>> completed) => completed(Array.Empty<UserProfile>());

    /// <summary>Signs the local user in; <paramref name="completed"/> receives true when signed in.</summary>
    void SignIn(Action<bool> completed);

    void SignOut();

    /// <summary>Posts achievement progress in percent (100 unlocks it).</summary>
    void ReportProgress(string achievementId, double progress, Action<bool>? completed = null);

    void IncrementAchievement(string achievementId, int steps, Action<bool>? completed = null);

    void ReportScore(string leaderboardId, long score, Action<bool>? completed = null);

    /// <summary>The board's scores, best first; an empty list when the board cannot be loaded.</summary>
    void LoadScores(string leaderboardId, Action<IReadOnlyList<LeaderboardEntry>> completed);

    void ShowAchievementsScreen();

    /// <summary>Opens one board's screen, or the list of all boards when <paramref name="leaderboardId"/> is null.</summary>
    void ShowLeaderboardScreen(string? leaderboardId);

    /// <summary>Opens the named saved game. May throw when the request cannot even be started.</summary>
    void OpenSavedGame(string name, SavedGameDataSource source, SavedGameConflictPolicy policy, Action<GameServicesStatus, SavedGameSlot?> completed);

    /// <summary>Reads an opened slot's bytes (empty for a slot that was never written).</summary>
    void ReadSavedGame(SavedGameSlot slot, Action<GameServicesStatus, byte[]> completed);

    /// <summary>Writes bytes to an opened slot with a new description; the handle is closed afterwards.</summary>
    void CommitSavedGame(SavedGameSlot slot, byte[] data, string description, Action<GameServicesStatus, SavedGameSlot?> completed);
}
