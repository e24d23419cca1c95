using CityDrive.Engine;

namespace CityDrive.Game.City;

/// <summary>
/// A node of the directed traffic graph: traffic cars drive from point to point along
/// <see cref="nextPoints"/>. A junction marks the points it controls and opens them while their
/// phase is green.
/// </summary>
public class TrafficPoint : CityLifePoint
{
    /// <summary>The points a car may drive to from here.</summary>
    public List<TrafficPoint> nextPoints = new();

    /// <summary>The point belongs to a junction phase.</summary>
    public bool IsCrosswalk { get; set; }

    /// <summary>The point's phase is green; a car stops before a crosswalk point while this is false.</summary>
    public bool IsCurrentCrosswalkPhase { get; set; } = true;

    /// <summary>Whether any next point is left to drive to.</summary>
    public bool HasNextPoint
    {
        get
        {
            for (int i = 0; i < nextPoints.Count; i++)
            {
                if (nextPoints[i].Exists())
                {
                    return true;
                }
            }
            return false;
        }
    }

    /// <summary>A uniformly random next point; none when there is none (missing entries are skipped).</summary>
    public TrafficPoint? RandomNextPoint
    {
        get
        {
            int count = 0;
            for (int i = 0; i < nextPoints.Count; i++)
            {
                if (nextPoints[i].Exists())
                {
                    count++;
                }
            }
            if (count == 0)
            {
                return null;
            }
            int pick = Rng.Range(0, count);
            for (int i = 0; i < nextPoints.Count; i++)
            {
                if (nextPoints[i].Exists() && pick-- == 0)
                {
                    return nextPoints[i];
                }
            }
            return null;
        }
    }

    /// <summary>The first next point; none when there is none.</summary>
    public TrafficPoint? NextPoint
    {
        get
        {
            for (int i = 0; i < nextPoints.Count; i++)
            {
                if (nextPoints[i].Exists())
                {
                    return nextPoints[i];
                }
            }
            return null;
        }
    }
}
