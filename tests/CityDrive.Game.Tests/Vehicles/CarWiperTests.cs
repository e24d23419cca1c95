using System.Numerics;
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.Vehicles;

namespace CityDrive.Game.Tests.Vehicles;

public class CarWiperTests
{
    /// <summary>A wiper sweeping 90 degrees in 0.5 s, with the times each sweep started (out or back).</summary>
    private sealed class Wiper : IDisposable
    {
        public readonly TestWorld World = new();
        public readonly CarWiper Part;
        public readonly List<(float Time, bool Out)> Sweeps = new();

        public Wiper()
        {
            Part = World.Add<CarWiper>("Wiper");
            Part.time = 0.5f;
            Part.rotateOnInteract = true;
            Part.targetLocalRotation = new Vector3(0f, 0f, 90f);
            Part.onInteractionStateChanged += on =>
            {
                if (on)
                {
                    // Raised before the flip: a closed wiper is about to sweep out.
                    Sweeps.Add((Time.Now, !Part.IsOpened));
                }
            };
            World.Step();
        }

        public void Dispose() => World.Dispose();
    }

    [Fact]
    public void ActiveWiperSweepsOutAndBackPausesAndRepeats()
    {
        using var w = new Wiper();
        w.Part.Interact();
        Assert.True(w.Part.IsActive);
        w.World.Run(2.6f);

        Assert.True(w.Sweeps.Count >= 4);
        Assert.Equal(new[] { true, false, true, false }, w.Sweeps.Take(4).Select(s => s.Out));
        // Back follows out at once; the next out waits for the pause.
        float outToBack = w.Sweeps[1].Time - w.Sweeps[0].Time;
        float backToOut = w.Sweeps[2].Time - w.Sweeps[1].Time;
        Assert.InRange(backToOut - outToBack, 0.18f, 0.24f);
    }

    [Fact]
    public void SecondTapLetsTheSweepUnderWayReturnAndStops()
    {
        using var w = new Wiper();
        w.Part.Interact();
        w.World.Run(0.2f);
        w.Part.Interact();
        Assert.False(w.Part.IsActive);

        w.World.Run(3f);
        Assert.Equal(new[] { true, false }, w.Sweeps.Select(s => s.Out));
        Assert.False(w.Part.IsOpened);
        Assert.Equal(Quaternion.Identity, w.Part.Transform.LocalRotation);
    }

    [Fact]
    public void SwitchingOffDuringThePauseStartsNoFurtherSweep()
    {
        using var w = new Wiper();
        w.Part.Interact();
        Assert.True(w.World.RunUntil(() => w.Sweeps.Count == 2));
        w.World.Run(0.62f); // the return has ended; the pause runs
        Assert.Equal(2, w.Sweeps.Count);
        w.Part.Interact();
        w.World.Run(1f);
        Assert.Equal(2, w.Sweeps.Count);
    }

    [Fact]
    public void SwitchingBackOnWhileReturningKeepsOneSweepAtATime()
    {
        using var w = new Wiper();
        w.Part.Interact();
        Assert.True(w.World.RunUntil(() => w.Sweeps.Count == 2)); // returning
        w.Part.Interact(); // off
        w.Part.Interact(); // on again at once
        w.World.Run(2f);

        // The cycle carries on in order: never two sweeps the same way in a row.
        for (int i = 1; i < w.Sweeps.Count; i++)
        {
            Assert.NotEqual(w.Sweeps[i - 1].Out, w.Sweeps[i].Out);
        }
        Assert.True(w.Sweeps.Count >= 4);
    }
}
