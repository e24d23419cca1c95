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

    /// <summary>Back at the near kerb: it keeps its destination, may use the road and mills about until the crosswalk opens.</summary>
    public virtual void OnWaitingCrosswalk(CrosswalkLine line)
    {
        Transform.Position = tempPosition;
        if (!agent.Exists())
        {
            return;
        }
        mainDestination = agent.destination;
        if (!useSharedWalkableMask)
        {
            agent.areaMask = Settings.citizenConfig.navMeshAgentConfig.walkableMask | Settings.trafficConfig.navMeshAgentConfig.walkableMask;
        }
        var kerb = Transform.Position + new Vector3(Rng.Range(-0.5f, 0.5f), 0f, Rng.Range(-0.5f, 0.5f)) * KERB_SPREAD;
        Head(kerb);
    }

    public virtual void OnStartPassingCrosswalk(CrosswalkLine line) => Head(crosswalkDestination);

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
