using System.Numerics;
using CityDrive.Engine;

namespace CityDrive.Game.Core;

/// <summary>Layer-mask tests, distances, random vectors and the whole-store reset.</summary>
public static class Utilities
{
    /// <summary>True when the bit of <paramref name="layer"/> (modulo 32) is set in <paramref name="mask"/>.</summary>
    public static bool IsMaskContainsLayer(int mask, int layer) => (mask | (1 << (layer % 32))) == mask;

    /// <summary>The same test on a plain integer mask.</summary>
    public static bool IsMaskContainsValue(int mask, int value) => (mask | (1 << (value % 32))) == mask;

    public static float Distance(Vector3 a, Vector3 b) => (a - b).Length();

    /// <summary>Each component drawn independently and uniformly from [min, max].</summary>
    public static Vector3 GetRandomVector(float min, float max) =>
        new(Rng.Range(min, max), Rng.Range(min, max), Rng.Range(min, max));

    public static int GetHashCode(string text) => text.GetStableHashCode();

    /// <summary>Deletes every preference, the saved game and the settings included.</summary>
    public static void ClearPrefs() => Prefs.DeleteAll();

    /// <summary>Editor-only asset lookup; there is no editor at run time.</summary>
    public static T? FindAsset<T>(string name) where T : class
    {
        Log.Error("Asset lookup by name is available only in the editor: " + name);
        return null;
    }
}
