namespace CityDrive.Engine;

/// <summary>One score of a leaderboard as the service returns it.</summary>
public sealed record LeaderboardEntry(string UserId, int Rank, long Value, string FormattedValue, long DateUtcTicks);
