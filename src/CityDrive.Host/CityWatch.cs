using System.Globalization;
using System.Text;
using CityDrive.Engine;
using CityDrive.Game.City;

namespace CityDrive.Host;

/// <summary>
/// What the terminal shows of the living city: pedestrians and traffic around the camera, the light
/// phases of the junctions nearby, and every pedestrian that goes down.
/// </summary>
public sealed class CityWatch : IDisposable
{
    private const float NearbyJunctions = 90f;

    private readonly TerminalView view;
    private readonly StringBuilder line = new();
    private readonly HashSet<string> phasesSeen = new(StringComparer.Ordinal);
    private readonly Action<Citizen> onDown;
    private float nextReport;

    public CityWatch(TerminalView view)
    {
        this.view = view;
        onDown = citizen =>
        {
            KnockDowns++;
            view.Line(string.Format(CultureInfo.InvariantCulture, "  a pedestrian is knocked down at ({0:0}, {1:0}){2}",
                citizen.Transform.Position.X, citizen.Transform.Position.Z, Cause is null ? string.Empty : " " + Cause));
        };
        Citizen.onCitizenDead += onDown;
    }

    public int KnockDowns { get; private set; }

    /// <summary>Said with the next knock-down ("by the car", "by a shot").</summary>
    public string? Cause { get; set; }

    public int MaxPedestrians { get; private set; }

    public int MaxTraffic { get; private set; }

    public int PhasesSeen => phasesSeen.Count;

    /// <summary>A line about the city every <paramref name="period"/> seconds of game time.</summary>
    public void Tick(float time, float period = 5f)
    {
        if (time < nextReport)
        {
            return;
        }
        nextReport = time + period;
        Report();
    }

    public void Report()
    {
        var city = CityLifeController.Instance;
        if (city is null)
        {
            return;
        }
        int pedestrians = 0;
        foreach (var citizen in city.citizens)
        {
            if (citizen.Exists() && citizen.SceneObject.ActiveInHierarchy)
            {
                pedestrians++;
            }
        }
        int traffic = 0;
        foreach (var car in city.trafficCars)
        {
            if (car.Exists() && car.SceneObject.ActiveInHierarchy)
            {
                traffic++;
            }
        }
        MaxPedestrians = Math.Max(MaxPedestrians, pedestrians);
        MaxTraffic = Math.Max(MaxTraffic, traffic);
        line.Clear();
        line.AppendFormat(CultureInfo.InvariantCulture, "  city: {0} of {1} pedestrians, {2} of {3} traffic cars",
            pedestrians, city.CitizensMaxCount, traffic, city.TrafficMaxCount);
        var camera = city.cameraPosition;
        foreach (var junction in World.FindObjectsOfType<CrosswalkController>())
        {
            var phase = junction.CurrentPhase;
            if (phase is null || System.Numerics.Vector3.Distance(junction.Transform.Position, camera) > NearbyJunctions)
            {
                continue;
            }
            string name = junction.Name.StartsWith("Junction ", StringComparison.Ordinal) ? junction.Name["Junction ".Length..] : junction.Name;
            phasesSeen.Add(name + "/" + junction.currentPhaseIndex + "/" + phase.State);
            line.AppendFormat(CultureInfo.InvariantCulture, "; {0} phase {1} {2}", name, junction.currentPhaseIndex, phase.State);
        }
        view.Line(line.ToString());
    }

    /// <summary>The standing pedestrian nearest to a point, within a distance.</summary>
    public static Citizen? NearestStanding(System.Numerics.Vector3 point, float within)
    {
        var city = CityLifeController.Instance;
        Citizen? best = null;
        float bestDistance = within;
        if (city is null)
        {
            return null;
        }
        foreach (var citizen in city.citizens)
        {
            if (!citizen.Exists() || !citizen.SceneObject.ActiveInHierarchy || citizen.IsKnockedDown || citizen.IsDead)
            {
                continue;
            }
            float distance = System.Numerics.Vector3.Distance(citizen.Transform.Position, point);
            if (distance < bestDistance)
            {
                best = citizen;
                bestDistance = distance;
            }
        }
        return best;
    }

    public void Dispose() => Citizen.onCitizenDead -= onDown;
}
