/*
 * Drives the player's car at each of the four sides of the shipped map and checks that it is held
 * at the boundary. Each case seats the player in a car through MissionRig, moves that car to 15 m
 * from an edge facing outwards, and reads its position after three seconds of simulation.
 */
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.Core;
using CityDrive.Game.Tests.Missions;

namespace CityDrive.Game.Tests.City;

/// <summary>The shipped city's ground ends 200 m out each way: a car driven at the edge stays on it.</summary>
public class CityEdgeTests
{
    [Theory]
    [InlineData(0f, 185f, 0f)]
    [InlineData(-185f, 0f, -90f)]
    [InlineData(185f, -60f, 90f)]
    [InlineData(40f, -185f, 180f)]
    public void ACarDrivenAtTheCitysEdgeStopsAtItAndNeverFalls(float x, float z, float heading)
    {
        using var world = new TestWorld(useGameContent: true, persistent: true);
        MissionRig.GameSceneWithPlayerInCar(world);
        var car = GameController.Instance!.CurrentCar!.controller!;
        var body = car.rigid!;
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, heading * MathF.PI / 180f);
        car.Transform.Position = new Vector3(x, 0.6f, z);
        car.Transform.Rotation = rotation;
        world.Step();
        // The heading turns local forward into the outward direction, so -90 degrees gives 25 m/s
        // along -X. Unhindered, three seconds at that speed would cover 75 m, far more than the 15
        // m left.
        body.velocity = Vector3.Transform(new Vector3(0f, 0f, 25f), rotation);

        world.Run(3f);

        var at = car.Transform.Position;
        Assert.True(at.Y > -1f, "the car fell to y " + at.Y);
        // Taking the larger of the two absolute coordinates checks all four sides of the square at
        // once.
        Assert.InRange(MathF.Max(MathF.Abs(at.X), MathF.Abs(at.Z)), 0f, 200f);
    }
}
