using System.Diagnostics.CodeAnalysis;

namespace CityDrive.Engine;

public static class ObjectExtensions
{
    /// <summary>True for a live object; false for null and for a destroyed or freed one.</summary>
    public static bool Exists([NotNullWhen(true)] this EngineObject? obj) => obj is not null && !obj.IsDestroyed;
}
