using CityDrive.Engine;

namespace CityDrive.Game.Vehicles;

/// <summary>A loose object of the body (a mirror, a trim piece) that hangs under a typed part of whichever body is shown.</summary>
public class DynamicPart : Component
{
    /// <summary>The part it hangs under while the body is separated.</summary>
    public CarPartType separateParent;

    /// <summary>The part it hangs under while the body is combined.</summary>
    public CarPartType combinedParent;
}
