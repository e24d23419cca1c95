/*
 * Checks how a car's looping sounds and one-shots answer to revs, speed, braking and gear changes.
 * The tests share the Car() helper, which hands back a fresh world and rig; tests that need the
 * car in use call Driven() on the rig before reading it. Most then advance the world and compare
 * volume, pitch or isPlaying on the car's own sources, because the mix is written as frames pass.
 * The low-layer test instead passes a rev value straight to ApplyEngineSound, so its result does
 * not depend on how the car accelerates.
 */
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.Vehicles;

namespace CityDrive.Game.Tests.Vehicles;

public class CarSoundTests
{
    /// <summary>
    /// Builds a car at the origin on its own ground, with the three engine clips assigned in the
    /// rig's configuration callback. The looping sources exist as soon as this returns, without a
    /// step. The caller owns the world and must dispose it.
    /// </summary>
    private static (TestWorld World, CarRig Rig) Car()
    {
        var world = new TestWorld(useGameContent: true);
        CarRig.Ground(world);
        return (world, new CarRig(world, Vector3.Zero, c =>
        {
            c.engineClipOn = new AudioClip("on", 2f);
            c.engineClipOff = new AudioClip("off", 2f);
            c.engineClipIdle = new AudioClip("idle", 2f);
        }));
    }

    [Fact]
    public void TheCarGetsItsLoopingSourcesUnderOneHolder()
    {
        var (world, rig) = Car();
        // A name taken from a tuple cannot itself be declared with using, so this second variable
        // is what disposes the world when the test ends.
        using var _ = world;
        var holder = rig.Root.Transform.Find(VDX_CreateAudioSource.AUDIO_SOURCES_NAME)!;
        var names = holder.Children.Select(c => c.Name).ToList();
        foreach (var name in new[] { "Engine Sound On AudioSource", "Engine Sound Off AudioSource", "Engine Sound Idle AudioSource",
            "Wind Sound AudioSource", "Brake Sound AudioSource", "NOS Sound AudioSource", "NOS Blow", "Turbo Sound AudioSource" })
        {
            Assert.Contains(name, names);
        }
        Assert.True(rig.Car.engineSoundOn!.loop);
        Assert.Equal(1f, rig.Car.engineSoundOn.spatialBlend);
        Assert.False(rig.Car.NOSSound!.isPlaying);
        Assert.NotNull(rig.Car.turboSound!.SceneObject.GetComponent<AudioHighPassFilter>());

        rig.Car.SoundsInitialize(); // only what is missing
        Assert.Equal(names.Count, holder.ChildCount);
    }

    [Fact]
    public void TheEngineLayersFollowTheRevs()
    {
        var (world, rig) = Car();
        using var _ = world;
        var car = rig.Driven().Car;

        // One second without gas gives the baseline for the comparisons below: the idle layer must
        // get quieter from here, the on layer louder and higher.
        world.Run(1f);
        float idleVolume = car.engineSoundIdle!.volume;
        float lowPitch = car.engineSoundOn!.pitch;
        float lowVolume = car.engineSoundOn.volume;

        rig.Hold(world, 1.5f, gas: 1f);
        Assert.True(car.RpmDot > 0.5f);
        Assert.True(car.engineSoundOn.volume > lowVolume);
        Assert.True(car.engineSoundOn.pitch > lowPitch);
        Assert.True(car.engineSoundIdle.volume < idleVolume);
        // The layers are blended by volume while all three keep playing, so a quiet layer still
        // counts as playing.
        Assert.True(car.engineSoundOn.isPlaying && car.engineSoundOff!.isPlaying && car.engineSoundIdle.isPlaying);
    }

    [Fact]
    public void TheLowLayerPeaksAtItsMiddleRevs()
    {
        var (world, rig) = Car();
        using var _ = world;
        var car = rig.Driven().Car;
        world.Step();

        // The low layer is engineSoundOff and the high one is engineSoundOn. At soundLowMax the
        // low layer is at its maximum volume while the high layer is still at its minimum.
        car.ApplyEngineSound(car.soundLowMax);
        Assert.Equal(car.maxLowSoundVolume, car.engineSoundOff!.volume, 4);
        Assert.Equal(car.minHighSoundVolume, car.engineSoundOn!.volume, 4);

        // At the upper end of its range the low layer is back at its minimum volume, which makes
        // the curve a peak and not a plateau.
        car.ApplyEngineSound(car.soundLowEnd);
        Assert.Equal(car.minLowSoundVolume, car.engineSoundOff.volume, 4);
    }

    [Fact]
    public void AfterTheEngineStopsTheLayersFadeOutAndStop()
    {
        var (world, rig) = Car();
        using var _ = world;
        var car = rig.Driven().Car;
        rig.Hold(world, 1f, gas: 1f);
        car.SetEngineRunning(false);
        // A tenth of a second after the engine stops the fade is still under way, so the source
        // must not have been cut off.
        rig.Hold(world, 0.1f);
        Assert.True(car.engineSoundOn!.isPlaying);

        world.Run(2f);
        Assert.False(car.engineSoundOn.isPlaying);
        Assert.False(car.engineSoundOff!.isPlaying);
        Assert.False(car.engineSoundIdle!.isPlaying);
    }

    [Fact]
    public void WindGrowsWithSpeedAndBrakesSoundOnlyGoingForward()
    {
        var (world, rig) = Car();
        using var _ = world;
        var car = rig.Driven().Car;
        rig.Launch(world, 25f);
        world.Step();
        Assert.True(car.windSound!.volume > 0f);

        car.ABS = false;
        car.brakeInput = 0.5f;
        world.Frames(2); // the sound reads the brakes the frame before set
        Assert.True(car.brakeSound!.volume > 0f);

        // The brake input stays at 0.5 and only the direction changes, so the silence below comes
        // from the direction alone.
        car.direction = -1;
        world.Frames(2);
        Assert.Equal(0f, car.brakeSound.volume);
    }

    [Fact]
    public void GearChangesAndEngineStartsPlayOneShotsAtTheCar()
    {
        var (world, rig) = Car();
        using var _ = world;
        // The clips come from the shared settings instance, not from the car, so they must be in
        // place before the engine starts and the gear changes.
        VDX_Settings.Instance.engineStartClip = new AudioClip("start", 1f);
        VDX_Settings.Instance.gearShiftingClips = new[] { new AudioClip("shift", 0.2f) };

        rig.Car.StartEngine();
        rig.Car.ChangeGear(1);
        // Pooled one-shots ride with the car while they play.
        var shots = rig.Root.GetComponentsInChildren<AudioSource>().Where(s => s.LastOneShot is not null).ToList();
        // Sorting on a boolean puts false before true, so "start" comes first whatever order the
        // sources were found in.
        Assert.Equal(new[] { "start", "shift" }, shots.Select(s => s.LastOneShot!.Name).OrderBy(n => n == "shift"));
        Assert.All(shots, s => Assert.Equal(0f, s.dopplerLevel));

        world.Run(1.2f);
        // After 1.2 s both clips, 1 s and 0.2 s long, have run out. A finished source may be
        // inactive or moved off the car; only being both active and still attached to it fails.
        Assert.All(shots, s => Assert.False(s.SceneObject.ActiveSelf && s.Transform.Parent == rig.Root.Transform));
    }

    [Fact]
    public void ASourceTakenOverByOtherCodeIsMixedAgainFromWhatItHolds()
    {
        var (world, rig) = Car();
        using var _ = world;
        var car = rig.Driven().Car;
        world.Run(1f);
        var idle = car.engineSoundIdle!;
        float volume = idle.volume;
        float pitch = idle.pitch;

        // Another writer pauses the layer and detunes it: the car starts it again and eases the
        // pitch back from where it was left, as when it wrote every frame.
        idle.Pause();
        // Both values are far from the car's mix, so one frame shows the difference: volume
        // returns to its target at once, while pitch must lie strictly between its old value and
        // 3.
        idle.volume = 0.9f;
        idle.pitch = 3f;
        world.Frames(1);
        Assert.True(idle.isPlaying);
        Assert.Equal(volume, idle.volume, 3);
        Assert.InRange(idle.pitch, pitch + 0.01f, 3f - 0.01f);

        // A replaced source is followed too.
        var replacement = VDX_CreateAudioSource.NewAudioSource(rig.Root, "Replacement", 5f, 25f, 0f, car.engineClipIdle, true, false, false);
        car.engineSoundIdle = replacement;
        world.Frames(1);
        Assert.True(replacement.isPlaying);
        Assert.Equal(volume, replacement.volume, 3);
    }
}
