using System.Collections;
using System.Numerics;
using CityDrive.Engine;

namespace CityDrive.Game.City;

/// <summary>
/// A junction: it cycles through its phases. The current phase is green for <see cref="phaseTime"/>,
/// yellow for <see cref="phaseChangeTime"/>, then every phase is red for half of that, and the next
/// phase shows yellow before it turns green. Only a green phase opens its traffic points and crosswalks.
/// </summary>
public class CrosswalkController : Behaviour
{
    public float phaseTime = 15f;

    public float phaseChangeTime = 3f;

    public List<PhaseConfig> phases = new();

    public int currentPhaseIndex;

    private Routine? cycle;

    /// <summary>The phase at <see cref="currentPhaseIndex"/>; none without phases.</summary>
    public PhaseConfig? CurrentPhase =>
        currentPhaseIndex >= 0 && currentPhaseIndex < phases.Count ? phases[currentPhaseIndex] : null;

    /// <summary>The smallest box around every traffic point of every phase (zero size at the first point).</summary>
    public Bounds Bounds
    {
        get
        {
            var bounds = default(Bounds);
            bool first = true;
            foreach (var phase in phases)
            {
                if (phase is null)
                {
                    continue;
                }
                foreach (var point in phase.points)
                {
                    if (!point.Exists())
                    {
                        continue;
                    }
                    var position = point.Transform.Position;
                    if (first)
                    {
                        bounds = new Bounds(position, Vector3.Zero);
                        first = false;
                    }
                    else
                    {
                        bounds.Encapsulate(position);
                    }
                }
            }
            return bounds;
        }
    }

    protected override void Awake()
    {
        phases.RemoveAll(p => p is null);
        if (phases.Count > 0 && (currentPhaseIndex < 0 || currentPhaseIndex >= phases.Count))
        {
            Log.Warning("Junction " + Name + " starts at phase " + currentPhaseIndex.ToString(System.Globalization.CultureInfo.InvariantCulture)
                + " but has " + phases.Count.ToString(System.Globalization.CultureInfo.InvariantCulture) + "; it starts at the first.");
            currentPhaseIndex = 0;
        }
        SetStartStates();
        foreach (var phase in phases)
        {
            foreach (var point in phase.points)
            {
                if (point.Exists())
                {
                    point.IsCrosswalk = true;
                }
            }
        }
    }

    protected override void OnEnable() => cycle = StartRoutine(CrosswalkCycleRoutine());

    protected override void Start()
    {
        // Lights that woke after this junction reset themselves dark: show them the current states.
        foreach (var phase in phases)
        {
            phase.ShowOnLights(darkOnly: true);
        }
    }

    protected override void OnDisable()
    {
        StopRoutine(cycle);
        cycle = null;
    }

    /// <summary>The phase cycle: green, yellow, all red, then the next phase yellow and green, for ever.</summary>
    public IEnumerator CrosswalkCycleRoutine()
    {
        if (phases.Count == 0)
        {
            yield break;
        }
        var green = new WaitForSeconds(phaseTime);
        var change = new WaitForSeconds(phaseChangeTime);
        var clearance = new WaitForSeconds(phaseChangeTime * 0.5f);
        SetStartStates();
        yield return green;
        while (true)
        {
            phases[currentPhaseIndex].SetCurrentState(CrosswalkPhaseState.YELLOW);
            yield return change;
            phases[currentPhaseIndex].SetCurrentState(CrosswalkPhaseState.RED);
            yield return clearance;
            currentPhaseIndex = (currentPhaseIndex + 1) % phases.Count;
            phases[currentPhaseIndex].SetCurrentState(CrosswalkPhaseState.YELLOW);
            yield return change;
            phases[currentPhaseIndex].SetCurrentState(CrosswalkPhaseState.GREEN);
            yield return green;
        }
    }

    /// <summary>The current phase green, every other red.</summary>
    private void SetStartStates()
    {
        for (int i = 0; i < phases.Count; i++)
        {
            phases[i].SetCurrentState(i == currentPhaseIndex ? CrosswalkPhaseState.GREEN : CrosswalkPhaseState.RED);
        }
    }

    /// <summary>One phase of a junction: its lights, the traffic points and the crosswalks it opens while green.</summary>
    public sealed class PhaseConfig
    {
        public List<TrafficLight> lights = new();
        public List<TrafficPoint> points = new();
        public List<CrosswalkLine> crosswalks = new();

        public CrosswalkPhaseState State { get; set; } = CrosswalkPhaseState.RED;

        /// <summary>Sets the state and opens or closes the phase's points and crosswalks, then shows it on its lights.</summary>
        public void SetCurrentState(CrosswalkPhaseState state)
        {
            State = state;
            bool open = state == CrosswalkPhaseState.GREEN;
            foreach (var point in points)
            {
                if (point.Exists())
                {
                    point.IsCurrentCrosswalkPhase = open;
                }
            }
            foreach (var crosswalk in crosswalks)
            {
                if (crosswalk.Exists())
                {
                    crosswalk.SetAvailableToCross(open);
                }
            }
            ShowOnLights();
        }

        /// <summary>Sets every light of the phase to its state; with <paramref name="darkOnly"/> only lights that are still dark.</summary>
        internal void ShowOnLights(bool darkOnly = false)
        {
            foreach (var light in lights)
            {
                if (light.Exists() && !(darkOnly && light.Active))
                {
                    light.Active = true;
                    light.SetState(State);
                }
            }
        }
    }
}
