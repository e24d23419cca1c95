using CityDrive.Engine;

namespace CityDrive.Game.Ownership;

/// <summary>A set of wheel options.</summary>
public class WheelsConfig : ConfigAsset
{
    public List<WheelConfig> wheels = new();

    /// <summary>The option at the index clamped into the list; none for an empty list.</summary>
    public WheelConfig? TryGet(int index) =>
        wheels is { Count: > 0 } ? wheels[Maths.Clamp(index, 0, wheels.Count - 1)] : null;
}
