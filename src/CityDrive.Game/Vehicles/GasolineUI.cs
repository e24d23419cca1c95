using System.Numerics;
using CityDrive.Engine;
using CityDrive.Game.Core;

namespace CityDrive.Game.Vehicles;

/// <summary>
/// The fuel display of the current car: feeds the gauge with the level and pulses the low-fuel
/// indicator while the tank counts as empty. The root controller gives it the tank of each car the
/// player gets into.
/// </summary>
public class GasolineUI : Behaviour
{
    /// <summary>The low-fuel indicator.</summary>
    public RectTransform? indicator;

    /// <summary>Indicator scale factor at the top of a pulse.</summary>
    public float maxScale = 1.2f;

    /// <summary>Receives the level for the gauge every 20th frame (1 while no enabled tank is watched).</summary>
    public ActionList<float> onGasolineChanged = new();

    /// <summary>The watched tank.</summary>
    public Gasoline? gasoline;

    private Vector3 originalScale = Vector3.One;
    private float timer;
    private bool forwardTimer = true;

    /// <summary>A watched tank that still exists.</summary>
    public Gasoline? Watched => gasoline.Exists() ? gasoline : null;

    /// <summary>Fills the watched tank from a canister; false (and no refuel event) when no tank is watched.</summary>
    public bool RefuelByCanister()
    {
        var tank = Watched;
        if (tank is null)
        {
            Log.Warning("No fuel tank to refuel from a canister.");
            return false;
        }
        tank.Refuel(1f);
        GlobalEvents.OnRefuel(GlobalEvents.RefuelType.CANISTER);
        return true;
    }

    /// <summary>Adds half a tank for a watched ad; the refuel event is raised in any case.</summary>
    public void RefuelByAdReward()
    {
        Watched?.Refuel(0.5f);
        GlobalEvents.OnRefuel(GlobalEvents.RefuelType.AD_VIDEO);
    }

    protected override void Awake()
    {
        if (indicator.Exists())
        {
            originalScale = indicator.Transform.LocalScale;
        }
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        timer += forwardTimer ? dt : -dt;
        if (timer > 1f)
        {
            forwardTimer = false;
        }
        else if (timer < 0f)
        {
            forwardTimer = true;
        }
        var tank = Watched;
        if (tank is null || !indicator.Exists())
        {
            return;
        }
        indicator.Transform.LocalScale = tank.gasoline >= tank.useSpeed
            ? originalScale
            : Vector3.Lerp(originalScale, originalScale * maxScale, Maths.Clamp01(timer));
    }

    protected override void LateUpdate()
    {
        if (!GameTimer.LongUpdateInterval)
        {
            return;
        }
        var tank = Watched;
        // A race or a lent car has its tank switched off: the gauge shows full.
        onGasolineChanged.Invoke(tank is not null && tank.Enabled ? tank.gasoline : 1f);
    }
}
