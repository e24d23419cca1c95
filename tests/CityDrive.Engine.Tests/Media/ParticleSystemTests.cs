/*
 * Checks the life of a particle effect: playing, stopping together with its children, and running
 * out. Time is the world's simulated time, so an effect's duration passes within Run.
 */
using CityDrive.Engine.Testing;

namespace CityDrive.Engine.Tests.Media;

public class ParticleSystemTests
{
    [Fact]
    public void PlayingAnEffectAlreadyPlayingDoesNotRestartItAndStopReachesChildren()
    {
        using var world = new TestWorld();
        var root = world.Create("Sparks");
        var effect = root.AddComponent<ParticleSystem>();
        effect.playOnAwake = false;
        var child = world.Create("Glow", root).AddComponent<ParticleSystem>();
        child.playOnAwake = false;

        effect.Play();
        effect.Play();
        // The second Play finds the effect already playing and is not counted.
        Assert.Equal(1, effect.PlayCount);
        Assert.True(child.isPlaying);

        effect.Stop();
        Assert.False(effect.isPlaying);
        Assert.False(child.isPlaying);
    }

    [Fact]
    public void AnEffectThatDoesNotLoopEndsAfterItsDuration()
    {
        using var world = new TestWorld();
        var effect = world.Add<ParticleSystem>("Puff");
        effect.loop = false;
        effect.duration = 0.5f;
        Assert.True(effect.isPlaying); // played on wake
        // Runs 0.1 s past the duration of 0.5 s, with no call to Stop.
        world.Run(0.6f);
        Assert.False(effect.isPlaying);
    }
}
