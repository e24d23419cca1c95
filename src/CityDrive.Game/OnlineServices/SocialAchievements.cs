namespace CityDrive.Game.OnlineServices;

/// <summary>Which game-services boards the game reports to.</summary>
public static partial class SocialAchievements
{
    /// <summary>Race mission id → the id of that race's best-time leaderboard.</summary>
    public static readonly IReadOnlyDictionary<string, string> RaceLeaderboard = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["time_trial_city_1"] = "board_time_trial_city_1",
        ["sprint_city_1"] = "board_sprint_city_1",
        ["circle_city_1"] = "board_circle_city_1",
        ["time_trial_offroad_1"] = "board_time_trial_offroad_1",
        ["drag_city_1"] = "board_drag_city_1",
        ["sprint_offroad_1"] = "board_sprint_offroad_1",
        ["circle_city_2"] = "board_circle_city_2",
        ["time_trial_long_1"] = "board_time_trial_long_1",
        ["sprint_village_1"] = "board_sprint_village_1",
        ["sprint_city_2"] = "board_sprint_city_2",
        ["circle_city_3"] = "board_circle_city_3",
        ["drag_city_2"] = "board_drag_city_2",
        ["time_trial_long_2"] = "board_time_trial_long_2",
        ["time_trial_long_3"] = "board_time_trial_long_3",
        ["circle_city_4"] = "board_circle_city_4",
    };
}
