using System.Globalization;

namespace CityDrive.Game.Core;

/// <summary>Reads version texts of the form major.minor.patch.</summary>
public static class VersionUtility
{
    public readonly record struct Version(int major, int minor, int patch)
    {
        public override string ToString() =>
            string.Format(CultureInfo.InvariantCulture, "{0}.{1}.{2}", major, minor, patch);

        /// <summary>The version online play connects with.</summary>
        public string ToStringWithoutPatch() =>
            string.Format(CultureInfo.InvariantCulture, "{0}.{1}", major, minor);
    }

    /// <exception cref="ArgumentException">The text does not have exactly three parts.</exception>
    /// <exception cref="FormatException">A part is not a decimal integer.</exception>
    public static Version FromString(string versionString)
    {
        ArgumentNullException.ThrowIfNull(versionString);
        string[] parts = versionString.Split('.');
        if (parts.Length != 3)
        {
            throw new ArgumentException(string.Format(CultureInfo.InvariantCulture, "Could not parse version: {0}", versionString));
        }
        return new Version(
            int.Parse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture),
            int.Parse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture),
            int.Parse(parts[2], NumberStyles.Integer, CultureInfo.InvariantCulture));
    }
}
