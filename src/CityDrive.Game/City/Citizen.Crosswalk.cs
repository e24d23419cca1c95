using System.Numerics;
using CityDrive.Engine;

namespace CityDrive.Game.City;

// Crosswalk steps: waiting for the phase, passing, and new destinations.
public partial class Citizen
{
    public virtual void OnCrosswalkStateChanged(CrosswalkLine line, bool pass)
    {
        if (!pass)
        {
            return;
        }
        Unsubscribe();
        IsWaitingCrosswalk = false;
        IsPassingCrosswalk = true;
        OnStartPassingCrosswalk(line);
    }

    /// <summary>Back at the near kerb: it keeps its destination and mills about on the pavement until the crosswalk opens.</summary>
    public virtual void OnWaitingCrosswalk(CrosswalkLine line)
    {
        Transform.Position = tempPosition;
        if (!agent.Exists())
        {
            return;
        }
        mainDestination = agent.destination;
        // The road opens only when the crossing starts: a waiting crowd allowed on it steps off the
        // kerb into the cars' lane.
        if (!useSharedWalkableMask)
        {
            agent.areaMask = Settings.citizenConfig.navMeshAgentConfig.walkableMask;
        }
        var kerb = Transform.Position + new Vector3(Rng.Range(-0.5f, 0.5f), 0f, Rng.Range(-0.5f, 0.5f)) * KERB_SPREAD;
        Head(kerb);
    }

    /// <summary>Crossing: the road is walkable until it reaches the far kerb.</summary>
    public virtual void OnStartPassingCrosswalk(CrosswalkLine line)
    {
        if (agent.Exists() && !useSharedWalkableMask)
        {
            agent.areaMask = Settings.citizenConfig.navMeshAgentConfig.walkableMask | Settings.trafficConfig.navMeshAgentConfig.walkableMask;
        }
        Head(crosswalkDestination);
    }

    public virtual void OnExitCrosswalk(CrosswalkLine line)
    {
        if (!agent.Exists())
        {
            return;
        }
        if (!useSharedWalkableMask)
        {
            agent.areaMask = Settings.citizenConfig.navMeshAgentConfig.walkableMask;
        }
        Head(mainDestination);
    }

    public virtual void OnReachDestination(Vector3 destination) => onReachDestination?.Invoke(this, destination);

    public virtual void OnRequestNewDestination() => onRequestDestination?.Invoke(this);
}
