namespace CityDrive.Game.UI;

/// <summary>Names and paths shared by the localisation tables, settings and the authoring tool.</summary>
public static class LocalizationWizardUtil
{
    public const string FOLDER_NAME = "LocalizationWizard";
    public const string RESOURCES_FOLDER_PATH = "Assets/LocalizationWizard/Resources";
    public const string TYPE_ASSET = "asset";
    public const string TYPE_XML = "xml";

    /// <summary>Preference key of the chosen language (its value name, e.g. "Russian").</summary>
    public const string LANGUAGE_PREF_TAG = "application_current_language";

    /// <summary>Authoring path of a file: folder, file name, type.</summary>
    public const string PATH_FORMAT = "Assets/LocalizationWizard/Resources/{0}.{1}";

    private const string ResourcesMarker = "/Resources/";

    public static string GetPath(string fileName) => GetPath(fileName, TYPE_ASSET);

    public static string GetPath(string fileName, string type) => string.Format(System.Globalization.CultureInfo.InvariantCulture, PATH_FORMAT, fileName, type);

    /// <summary>
    /// The resource name of an authoring path: what follows "Resources/" up to its first full stop;
    /// the empty text for a path outside a resources folder.
    /// </summary>
    public static string GetResourceName(string? assetPath)
    {
        if (string.IsNullOrEmpty(assetPath))
        {
            return string.Empty;
        }
        int marker = assetPath.IndexOf(ResourcesMarker, StringComparison.Ordinal);
        if (marker < 0)
        {
            return string.Empty;
        }
        string rest = assetPath[(marker + ResourcesMarker.Length)..];
        int dot = rest.IndexOf('.');
        return dot < 0 ? rest : rest[..dot];
    }
}
