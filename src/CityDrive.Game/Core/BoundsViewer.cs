using System.Numerics;
using CityDrive.Engine;

namespace CityDrive.Game.Core;

/// <summary>Editor aid that outlines the combined bounds of the renderers below it; nothing at run time.</summary>
public class BoundsViewer : Behaviour
{
    public Vector3 targetSize;
}
