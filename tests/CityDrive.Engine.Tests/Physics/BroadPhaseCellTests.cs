using System.Numerics;
using CityDrive.Engine.Testing;

namespace CityDrive.Engine.Tests.RigidBodies;

/// <summary>
/// A collider's pair search and its car's wheel rays read the collider's own cells from it rather
/// than from the cell table; what they meet must stay what the table holds while cells empty into
/// the pool and are taken again for other places.
/// </summary>
public class BroadPhaseCellTests
{
    private const float Tile = 6f;

    [Fact]
    public void ACarDrivenOverGroundMadeAheadAndRemovedBehindStaysOnItAndStopsAtAWall()
    {
        using var world = new TestWorld();
        PhysicsWorld.Install(world.Runtime);
        var tiles = new Queue<SceneObject>();
        float laidTo = -2f * Tile;
        void LayUntil(float z)
        {
            while (laidTo < z)
            {
                var tile = world.Create("Tile");
                tile.Transform.Position = new Vector3(0f, -0.5f, laidTo + Tile / 2f);
                tile.AddComponent<BoxCollider>().size = new Vector3(Tile, 1f, Tile);
                tiles.Enqueue(tile);
                laidTo += Tile;
            }
        }
        const float WallZ = 150f;
        var wall = world.Create("Wall");
        wall.Transform.Position = new Vector3(0f, 1f, WallZ + 0.5f);
        wall.AddComponent<BoxCollider>().size = new Vector3(Tile, 2f, 1f);
        LayUntil(4f * Tile);
        var car = new TestCar(world, new Vector3(0f, TestCar.RestHeight, 0f));
        world.Steps(50);
        car.Body.velocity = new Vector3(0f, 0f, 15f);

        int ungrounded = 0;
        for (int step = 0; step < 900; step++)
        {
            float z = car.Body.position.Z;
            // Ground ahead to the wall; the tiles left behind go, their cells back to the pool.
            LayUntil(MathF.Min(z + 3f * Tile, WallZ + Tile));
            while (tiles.Count > 0 && tiles.Peek().Transform.Position.Z < z - 3f * Tile)
            {
                World.Destroy(tiles.Dequeue());
            }
            car.Motor(300f, car.Rear);
            world.Step(PhysicsScene.Step);
            ungrounded += car.Wheels.Count(w => !w.IsGrounded);
        }

        Assert.Equal(0, ungrounded);
        float front = car.Body.position.Z + 2f;
        Assert.InRange(front, WallZ - 1f, WallZ + 0.05f);
    }
}
