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
        float a = Rng.Range(-0.5f, 0.5f), b = Rng.Range(-0.5f, 0.5f);
        var across = crosswalkDestination - Transform.Position;
        across.Y = 0f;
        Vector3 kerb;
        if (across.LengthSquared() > 1e-6f)
        {
            // Along the kerb and back from it, never toward the road: the cars turning past the
            // corner run close to its edge.
            across = Vector3.Normalize(across);
            var along = new Vector3(across.Z, 0f, -across.X);
            kerb = Transform.Position + (along * a - across * MathF.Abs(b)) * KERB_SPREAD;
        }
        else
        {
            kerb = Transform.Position + new Vector3(a, 0f, b) * KERB_SPREAD;
        }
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
