using System.Globalization;
using CityDrive.Game.Core;

namespace CityDrive.Game.Vehicles;

/// <summary>
/// A hashed saved-game key formed from a car id ("{0}_gasoline" and the like). Per-frame and
/// per-save code asks for it often; it is hashed again only when the car id changes.
/// </summary>
internal struct PerCarKey
{
    private readonly string format;
    private string? id;
    private string key;

    public PerCarKey(string format)
    {
        this.format = format;
        id = null;
        key = string.Empty;
    }

    public static string Of(string format, string id) =>
        string.Format(CultureInfo.InvariantCulture, format, id).GetStableHashString();

    public string For(string? carId)
    {
        if (id is null || !string.Equals(id, carId, StringComparison.Ordinal))
        {
            id = carId ?? string.Empty;
            key = Of(format, id);
        }
        return key;
    }
}
