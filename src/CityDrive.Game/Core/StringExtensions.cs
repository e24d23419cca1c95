using System.Globalization;

namespace CityDrive.Game.Core;

/// <summary>
/// The fixed 32-bit hash under whose decimal text many saved-game keys are stored. It is part of
/// the stored format, so it must never change, whatever the runtime's own string hashing does.
/// </summary>
public static class StringExtensions
{
    private const int Seed = 5381;
    private const int LaneTwoFactor = 1566083941;

    /// <summary>
    /// Two interleaved multiply-xor lanes over the UTF-16 units (even positions, odd positions);
    /// a zero unit ends the text.
    /// </summary>
    public static int GetStableHashCode(this string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        unchecked
        {
            int laneOne = Seed;
            int laneTwo = Seed;
            int n = text.Length;
            for (int i = 0; i < n && text[i] != '\0'; i += 2)
            {
                laneOne = (laneOne * 33) ^ text[i];
                if (i == n - 1 || text[i + 1] == '\0')
                {
                    break;
                }
                laneTwo = (laneTwo * 33) ^ text[i + 1];
            }
            return laneOne + laneTwo * LaneTwoFactor;
        }
    }

    /// <summary>The stored key name of a plain name: the hash in invariant decimal digits.</summary>
    public static string GetStableHashString(this string text) =>
        text.GetStableHashCode().ToString(CultureInfo.InvariantCulture);
}
