using CityDrive.Engine;

namespace CityDrive.Game.City;

/// <summary>
/// A traffic light of a junction phase. It only shows the state: the lamp actions configured in
/// the scene data are told whether their lamp is lit. Dark (inactive) until its junction first
/// sets a state.
/// </summary>
public class TrafficLight : Behaviour
{
    public delegate void TrafficLightDelegate(TrafficLight light, CrosswalkPhaseState state);

    /// <summary>The light shows a state; an inactive light has every lamp off.</summary>
    public bool Active { get; set; }

    public CrosswalkPhaseState state = CrosswalkPhaseState.RED;

    public ActionList<bool> onRedLightActive = new();
    public ActionList<bool> onYelowLightActive = new();
    public ActionList<bool> onGreenLightActive = new();

    public event TrafficLightDelegate? onStateChanged;

    protected override void Awake()
    {
        Active = false;
        UpdateState();
    }

    public void SetState(CrosswalkPhaseState newState)
    {
        state = newState;
        UpdateState();
        onStateChanged?.Invoke(this, newState);
    }

    /// <summary>Tells each lamp action whether its lamp is lit.</summary>
    public void UpdateState()
    {
        onRedLightActive.Invoke(Active && state == CrosswalkPhaseState.RED);
        onYelowLightActive.Invoke(Active && state == CrosswalkPhaseState.YELLOW);
        onGreenLightActive.Invoke(Active && state == CrosswalkPhaseState.GREEN);
    }
}
