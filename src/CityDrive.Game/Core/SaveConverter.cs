using CityDrive.Engine;

namespace CityDrive.Game.Core;

/// <summary>
/// Brings an older record up to date, once per step: version 1 moves values kept under old stored
/// key names to the hashed names of their plain names; version 2 moves the results of missions
/// whose ids were renamed to the new ids. The record is then marked and saved forced.
/// </summary>
public class SaveConverter : Behaviour
{
    public const string SAVE_VERSION_KEY = "save_version";

    /// <summary>The version a record has once every step has run.</summary>
    public const int CURRENT_VERSION = 2;

    /// <summary>Missions whose ids changed: old id, new id.</summary>
    public static readonly (string Old, string New)[] RenamedMissions =
    [
        ("first_launch", "first_launch_mission"),
        ("game_tutorial", "game_tutorial_mission"),
        ("taxi_rides", "mission_taxi"),
    ];

    /// <summary>What a mission keeps under its id: completion, the lock's date, the best time.</summary>
    private static readonly string[] MissionKeySuffixes = ["_completed", "_finished", "_best_time"];

    public void Convert()
    {
        if (!GameData.initialized)
        {
            // Migrating tables that were never loaded would be undone by the load inside the save.
            GameData.Load();
        }
        int version = GameData.GetInt(SAVE_VERSION_KEY);
        if (version >= CURRENT_VERSION)
        {
            return;
        }
        if (version < 1)
        {
            var map = new SaveStrings();
            foreach (var (storedKey, plainName) in map.Tags)
            {
                GameData.ChangeKey(storedKey, plainName.GetStableHashString());
            }
        }
        MoveRenamedMissions();
        GameData.SetInt(SAVE_VERSION_KEY, CURRENT_VERSION);
        GameSaveManager.Save(true);
    }

    /// <summary>
    /// Moves each renamed mission's results to its new id; a value already saved under the new id
    /// wins over the old one.
    /// </summary>
    public static void MoveRenamedMissions()
    {
        foreach (var (oldId, newId) in RenamedMissions)
        {
            foreach (string suffix in MissionKeySuffixes)
            {
                GameData.ChangeKey(oldId + suffix, newId + suffix);
            }
        }
    }
}
