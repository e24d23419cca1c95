using CityDrive.Engine.Testing;

namespace CityDrive.Engine.Tests;

/// <summary>Per-frame game code looks components up (the current camera, a car's parts); lookups must not allocate.</summary>
public class LookupAllocationTests
{
    private sealed class Marker : Behaviour
    {
    }

    [Fact]
    public void FindingAComponentInTheScenesAndChildrenAllocatesNothing()
    {
        using var world = new TestWorld();
        for (int i = 0; i < 20; i++)
        {
            var root = world.Create("Root" + i);
            for (int j = 0; j < 5; j++)
            {
                world.Create("Child" + j, root);
            }
        }
        var holder = world.Create("Holder", world.Create("Last"));
        holder.AddComponent<Marker>();
        var kept = world.Create("Kept");
        World.DontDestroyOnLoad(kept);

        Assert.NotNull(World.FindObjectOfType<Marker>());
        Assert.NotNull(World.Find("Last/Holder"));
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            World.FindObjectOfType<Marker>();
            holder.Transform.Root.SceneObject.GetComponentInChildren<Marker>();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
