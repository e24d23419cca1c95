using CityDrive.Engine;

namespace CityDrive.Game.Core;

/// <summary>Editor aid that lays out a grid of placement lines; no behaviour at run time.</summary>
public class GridGenerator : Behaviour
{
    public float width = 50f;
    public float height = 50f;
    public int vertical = 10;
    public int horizontal = 10;
}
