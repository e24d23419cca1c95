using CityDrive.Engine;

namespace CityDrive.Game.Core;

/// <summary>
/// Migrates, once per record, values kept under old stored key names to the hashed names of
/// their plain names, then marks the record migrated ("save_version" 1) and saves it forced.
/// </summary>
public class SaveConverter : Behaviour
{
    public const string SAVE_VERSION_KEY = "save_version";

    public void Convert()
    {
        if (!GameData.initialized)
        {
            // Migrating tables that were never loaded would be undone by the load inside the save.
            GameData.Load();
        }
        if (GameData.GetInt(SAVE_VERSION_KEY) > 0)
        {
            return;
        }
        var map = new SaveStrings();
        foreach (var (storedKey, plainName) in map.Tags)
        {
            GameData.ChangeKey(storedKey, plainName.GetStableHashString());
        }
        GameData.SetInt(SAVE_VERSION_KEY, 1);
        GameSaveManager.Save(true);
    }
}
