/*
 * Measures that component lookups and on/off switching allocate nothing once they have run before.
 * Each test builds a TestWorld, exercises the calls outside the measurement, then repeats them 100
 * times inside Allocations.InQuietWindow and expects zero bytes. The early calls matter, because
 * work done only on first use would otherwise be counted.
 */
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

        // Proves that there is a marker to find, so the loop below does not measure failed
        // lookups. World.Find is checked only for its result, not for allocation.
        Assert.NotNull(World.FindObjectOfType<Marker>());
        Assert.NotNull(World.Find("Last/Holder"));
        long allocated = Allocations.InQuietWindow(() =>
        {
            for (int i = 0; i < 100; i++)
            {
                World.FindObjectOfType<Marker>();
                // Goes up from Holder to its root, Last, then searches down again to reach the
                // marker.
                holder.Transform.Root.SceneObject.GetComponentInChildren<Marker>();
            }
        });
        Assert.Equal(0, allocated);
    }
}

/// <summary>Pooled city members are switched on and off all the time; that must not allocate.</summary>
public class ActivationAllocationTests
{
    private sealed class Listener : Behaviour
    {
        public int Enables;

        protected override void OnEnable() => Enables++;

        protected override void Update()
        {
        }
    }

    [Fact]
    public void SwitchingAnObjectOffAndOnAllocatesNothing()
    {
        using var world = new TestWorld();
        var listener = world.Add<Listener>("Pooled");
        var obj = listener.SceneObject;
        for (int i = 0; i < 10; i++)
        {
            obj.SetActive(false);
            obj.SetActive(true);
            listener.Enabled = false;
            listener.Enabled = true;
        }
        world.Frames(5);

        // Counts how often the helper runs the delegate, so the expected total below holds for any
        // number of runs.
        int windows = 0;
        long allocated = Allocations.InQuietWindow(() =>
        {
            windows++;
            for (int i = 0; i < 100; i++)
            {
                // The behaviour is enabled again before its object goes inactive, so each of the
                // two switches raises its own OnEnable.
                listener.Enabled = false;
                listener.Enabled = true;
                obj.SetActive(false);
                obj.SetActive(true);
                world.Step();
            }
        });
        Assert.Equal(0, allocated);
        // One OnEnable comes from adding the listener, two from each of the 10 warm-up rounds and
        // two from each of the 100 rounds in a window. One window gives 1 + 20 + 200 = 221.
        Assert.Equal(1 + 10 * 2 + windows * 100 * 2, listener.Enables);
    }
}
