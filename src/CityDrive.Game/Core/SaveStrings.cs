using CityDrive.Engine;

namespace CityDrive.Game.Core;

/// <summary>
/// The migration map of old stored key names: stored key name -> plain key name, read from the
/// packaged text "encoded_keys_map" (lines "plain name: stored name"), in the order in which each
/// stored name first appears.
/// </summary>
public class SaveStrings
{
    public const string RESOURCE_NAME = "encoded_keys_map";

    private readonly Dictionary<string, string> tags = new(StringComparer.Ordinal);

    public SaveStrings()
    {
        var asset = Resources.Load<TextAsset>(RESOURCE_NAME);
        if (asset is null)
        {
            return;
        }
        foreach (string line in asset.Text.Split('\n'))
        {
            if (!line.Contains(':'))
            {
                continue;
            }
            string[] parts = line.Split(':');
            // A repeated stored name keeps its first position and takes the later plain name.
            tags[parts[1].Trim()] = parts[0].Trim();
        }
    }

    public Dictionary<string, string> Tags => tags;
}
