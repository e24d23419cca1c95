namespace CityDrive.Engine;

/// <summary>The simulation part of a physics step, run after the physics-step callbacks.</summary>
public interface IPhysicsStep
{
    /// <summary>Advances the simulation and delivers its trigger and collision callbacks.</summary>
    void Simulate(float deltaTime);
}
