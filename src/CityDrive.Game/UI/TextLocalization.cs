using System.Globalization;
using CityDrive.Engine;

namespace CityDrive.Game.UI;

/// <summary>
/// Localised texts by id through <see cref="TextLocalizationManager.Instance"/>. A lookup never
/// throws: without a manager, a table or an entry it logs a warning and gives the id itself
/// (the empty text for an empty id).
/// </summary>
public static class TextLocalization
{
    /// <summary>Logged (with the id) when no text manager is in the scene.</summary>
    public const string NO_MANAGER_FORMAT = "No text localization manager; cannot resolve id: {0}";

    /// <summary>The current language's text for the id; the id itself when there is none or it is empty.</summary>
    public static string Localize(string? id) => TryLocalize(id, out var text) ? text : id ?? string.Empty;

    /// <summary>
    /// The text of <paramref name="formatId"/> with {0}, {1}... replaced by the arguments; the format
    /// id itself, unformatted, when it has no text. A text that is not a valid format for the
    /// arguments is logged and shown unformatted.
    /// </summary>
    public static string LocalizeFormat(string? formatId, params object?[] args)
    {
        if (!TryLocalize(formatId, out var format))
        {
            return formatId ?? string.Empty;
        }
        try
        {
            return string.Format(CultureInfo.InvariantCulture, format, args ?? Array.Empty<object?>());
        }
        catch (FormatException ex)
        {
            Log.Warning("Cannot format text " + formatId + ": " + ex.Message);
            return format;
        }
    }

    private static bool TryLocalize(string? id, out string text)
    {
        text = string.Empty;
        if (string.IsNullOrEmpty(id))
        {
            Log.Warning(ILocalizationManager.EMPTY_ID_MESSAGE);
            return false;
        }
        var manager = TextLocalizationManager.Instance;
        if (!manager.Exists())
        {
            Log.WarningFormat(NO_MANAGER_FORMAT, id);
            return false;
        }
        string? value = manager.GetValue(id);
        if (string.IsNullOrEmpty(value))
        {
            return false;
        }
        text = value;
        return true;
    }
}
