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
    // Causes in the order first seen, with their counts; the lines and the counts come from the same event.
    private readonly List<(string? Cause, int Count)> causes = new();
    private float nextReport;

    public CityWatch(TerminalView view)
    {
        this.view = view;
        onDown = citizen =>
        {
            KnockDowns++;
            string? cause = Cause ?? Hitter(citizen.KnockedDownBy);
            Count(cause);
            view.Line(string.Format(CultureInfo.InvariantCulture, "  a pedestrian is knocked down at ({0:0}, {1:0}){2}",
                citizen.Transform.Position.X, citizen.Transform.Position.Z, cause is null ? string.Empty : " " + cause));
        };
        Citizen.onCitizenDead += onDown;
    }

    public int KnockDowns { get; private set; }

    /// <summary>Who drove into a pedestrian, when the body that hit it belongs to a car the game knows.</summary>
    private static string? Hitter(Collider? collider)
    {
        if (collider is null || !collider.Exists())
        {
            return null;
        }
        var body = collider.AttachedRigidbody?.SceneObject ?? collider.SceneObject;
        if (body.GetComponentInParent<TrafficCarV2>() is not null)
        {
            return "by a traffic car";
        }
        if (body.GetComponentInParent<Game.Vehicles.RaceCarController>() is not null)
        {
            return "by a race car";
        }
        var own = Game.Core.GameController.Instance?.CurrentCar?.controller;
        return own is not null && body.GetComponentInParent<Game.Vehicles.VDX_CarControllerV3>() == own ? "by the player's car" : null;
    }

    /// <summary>Said with the next knock-down ("by the player's car", "by a pistol shot").</summary>
    public string? Cause { get; set; }

    /// <summary>Knock-downs printed with this cause (null: those printed without one).</summary>
    public int KnockDownsBy(string? cause)
    {
        foreach (var (c, count) in causes)
        {
            if (c == cause)
            {
                return count;
            }
        }
        return 0;
    }

    /// <summary>
    /// The knock-downs by cause, as the lines said them: "1 by a pistol shot, 2 by the player's car, 1 by
    /// something else"; "none" before the first.
    /// </summary>
    public string KnockDownBreakdown()
    {
        if (causes.Count == 0)
        {
            return "none";
        }
        var text = new StringBuilder();
        foreach (var (cause, count) in causes)
        {
            if (text.Length > 0)
            {
                text.Append(", ");
            }
            text.Append(count.ToString(CultureInfo.InvariantCulture)).Append(' ').Append(cause ?? "by something else");
        }
        return text.ToString();
    }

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
        line.Append("  city: ");
        Population(pedestrians, city.CitizensMaxCount, "pedestrians");
        line.Append(", ");
        Population(traffic, city.TrafficMaxCount, "traffic cars");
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

    /// <summary>
    /// "12 of 50 pedestrians"; when a lowered limit (a parking level's) is below those still about,
    /// "31 pedestrians (limit now 4)": they stay until they drift away, and no new ones come.
    /// </summary>
    private void Population(int alive, int limit, string what)
    {
        line.Append(alive.ToString(CultureInfo.InvariantCulture));
        if (alive <= limit)
        {
            line.Append(" of ").Append(limit.ToString(CultureInfo.InvariantCulture)).Append(' ').Append(what);
            return;
        }
        line.Append(' ').Append(what).Append(" (limit now ").Append(limit.ToString(CultureInfo.InvariantCulture)).Append(')');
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

    private void Count(string? cause)
    {
        for (int i = 0; i < causes.Count; i++)
        {
            if (causes[i].Cause == cause)
            {
                causes[i] = (cause, causes[i].Count + 1);
                return;
            }
        }
        causes.Add((cause, 1));
    }
}
