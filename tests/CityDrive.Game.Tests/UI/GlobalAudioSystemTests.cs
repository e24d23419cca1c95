/*
 * Checks the game's sound service, its volume settings and the shipped audio configuration, each
 * test in a TestWorld of its own. Most tests fill that world's content through AudioFixture, then
 * call the static methods of GlobalAudioSystem, which find or make the service object when a sound
 * needs it. Results are read from what the sources record: last clip, last volume, mixer group and
 * whether the object is active. World time moves only when a test steps or runs the world, so a
 * test must run past a clip's length before it can expect the source back in the pool.
 */
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.Core;
using CityDrive.Game.UI;

namespace CityDrive.Game.Tests.UI;

/// <summary>An audio configuration with a mixer, groups and a pooled-source template, in memory.</summary>
internal static class AudioFixture
{
    /// <summary>
    /// Writes the assets as JSON under the paths by which the configuration refers to them, so a
    /// renamed path must change in both places. The mixer exposes just sounds_volume and
    /// music_volume; a test for a refused parameter relies on that.
    /// </summary>
    public static TestWorld World(float guiVolume = 0.7f)
    {
        var world = new TestWorld();
        world.Content.Add("Resources/Audio/Mixer.asset.json",
            """{"type": "AudioMixer", "fields": {"groups": ["Master", "GUI", "Effects", "CarSounds"], "exposedParameters": ["sounds_volume", "music_volume"]}}""");
        world.Content.Add("Resources/Audio/OneShot.template.json",
            """{"name": "OneShot", "components": [{"type": "AudioSource", "fields": {"playOnAwake": false, "spatialBlend": 1}}]}""");
        world.Content.Add("Resources/Audio/Money.clip.json", """{"length": 0.5}""");
        // The raw string is not interpolated because its JSON braces would clash with
        // placeholders, so GUI_VOLUME is replaced afterwards. The invariant culture keeps 0.7 from
        // being written as "0,7" on some machines, which would break the JSON.
        world.Content.Add("Resources/AudioSystemConfig.asset.json", """
            {"type": "GlobalAudioSystemConfig", "fields": {
              "audioMixer": "Audio/Mixer", "guiVolume": GUI_VOLUME,
              "spendMoneyClip": "Audio/Money", "moneyVolume": 0.8,
              "MASTER": "Master", "GUI": "GUI", "FX": "Effects", "CAR_SOUND": "CarSounds",
              "oneShotTemplate": "Audio/OneShot"}}
            """.Replace("GUI_VOLUME", guiVolume.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal));
        return world;
    }

    /// <summary>
    /// Goes through the configuration singleton, so it needs a world made by World() to be alive;
    /// the mixer is the one the settings write to.
    /// </summary>
    public static AudioMixer Mixer => GlobalAudioSystemConfig.Instance.audioMixer!;
}

public class InterfaceSoundTests
{
    /// <summary>
    /// The expected volume is the configured 0.7 times the setting times the caller's volume: 0.7 *
    /// 1 * 0.5 = 0.35, and halving the setting instead gives the same. A setting of 0 still counts
    /// as one played sound.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 0.7f)]
    [InlineData(1f, 0.5f, 0.35f)]
    [InlineData(0.5f, 1f, 0.35f)]
    [InlineData(0f, 1f, 0f)] // sounds switched off: plays, silently
    public void AnInterfaceSoundPlaysOnceAtTheInterfaceVolumeTimesTheSoundsSetting(float setting, float volume, float expected)
    {
        using var world = AudioFixture.World();
        // Set before the sound is played, because the setting is multiplied into the one-shot's
        // own volume.
        SoundsVolumeSettings.Volume = setting;
        var clip = new AudioClip("click", 0.1f);

        GlobalAudioSystem.PlayGuiSound(clip, volume);

        var source = GlobalAudioSystem.Instance.guiSource!;
        Assert.Same(clip, source.LastOneShot);
        Assert.Equal(1, source.OneShotCount);
        Assert.Equal(expected, source.LastOneShotVolume, 5);
        Assert.Equal(expected, GlobalAudioSystem.LastGuiVolume, 5);
    }

    /// <summary>
    /// A null clip is accepted by both entry points and must leave no trace, not even a service
    /// object.
    /// </summary>
    [Fact]
    public void NoClipPlaysNothing()
    {
        using var world = AudioFixture.World();

        GlobalAudioSystem.PlayGuiSound(null, 1f);
        GlobalAudioSystem.PlayClipAtPoint(null, Vector3.Zero, 1f, null);

        Assert.Equal(0, GlobalAudioSystem.GuiSoundCount);
        // Searches the world instead of reading Instance, since reading Instance would itself
        // create the service and defeat the check.
        Assert.Null(World.FindObjectOfType<GlobalAudioSystem>());
    }

    [Fact]
    public void TheServiceIsTheScenesOneOrANewObjectWithA2DInterfaceSource()
    {
        using var world = AudioFixture.World();
        var made = GlobalAudioSystem.Instance;

        Assert.Equal(GlobalAudioSystem.OBJECT_NAME, made.SceneObject.Name);
        // A second read must return the object made by the first, or each sound would add another
        // service to the scene.
        Assert.Same(made, GlobalAudioSystem.Instance);
        var gui = made.guiSource!;
        // A spatial blend of 0 makes the sound fully 2D, so its loudness does not depend on where
        // the listener stands.
        Assert.Equal(0f, gui.spatialBlend);
        Assert.True(gui.ignoreListenerVolume && gui.ignoreListenerPause);
        Assert.True(gui.bypassEffects && gui.bypassListenerEffects && gui.bypassReverbZones);
        Assert.False(gui.playOnAwake);
        Assert.Equal(string.Empty, gui.outputAudioMixerGroup);

        // The made service has to be gone first. Instance must then pick up the component placed
        // in the scene rather than make another object.
        World.Destroy(made.SceneObject);
        world.Step();
        var scenes = world.Create("SceneAudio").AddComponent<GlobalAudioSystem>();
        Assert.Same(scenes, GlobalAudioSystem.Instance);
    }

    /// <summary>
    /// This world has no configuration asset, so the volume falls back to 0.7 and the group names
    /// read as null instead of throwing.
    /// </summary>
    [Fact]
    public void WithoutTheConfigurationInterfaceSoundsStillPlayAtTheDefaultScale()
    {
        using var world = new TestWorld();

        GlobalAudioSystem.PlayGuiSound(new AudioClip("click"), 1f);
        GlobalAudioSystem.PlayGuiSound(new AudioClip("click"), 1f);

        Assert.Equal(2, GlobalAudioSystem.GuiSoundCount);
        Assert.Equal(0.7f, GlobalAudioSystem.LastGuiVolume, 5);
        Assert.Null(GlobalAudioSystemConfig.FX_GROUP);
        Assert.Null(GlobalAudioSystemConfig.MASTER_GROUP);
        // Two sounds and two group lookups all miss the configuration, yet one error is logged:
        // the failure is reported once, not on each use.
        Assert.Equal(1, world.Logs.Count(LogLevel.Error));
    }
}

public class OneShotSoundTests
{
    /// <summary>
    /// Follows one pooled source through its life: taken and placed, busy while the 0.5 second clip
    /// lasts, then switched off and kept under the service for reuse.
    /// </summary>
    [Fact]
    public void ASoundAtAPointPlaysFromAPooledSourceThatIsFreedWhenTheClipEnds()
    {
        using var world = AudioFixture.World();
        var clip = new AudioClip("boom", 0.5f);

        // The arguments after the volume are the mixer group, the parent to attach to and the
        // Doppler level. A null group means the configured FX group, here "Effects".
        GlobalAudioSystem.PlayClipAtPoint(clip, new Vector3(1, 2, 3), 0.6f, null, null, 0.5f);

        var service = GlobalAudioSystem.Instance;
        var source = PooledSources().Single();
        Assert.True(source.SceneObject.ActiveSelf);
        Assert.Equal(new Vector3(1, 2, 3), source.Transform.Position);
        Assert.Same(clip, source.LastOneShot);
        // The 0.6 belongs to the one-shot alone. The source's own volume stays at 1, as checked
        // below, so nothing is scaled twice.
        Assert.Equal(0.6f, source.LastOneShotVolume);
        Assert.Equal("Effects", source.outputAudioMixerGroup);
        Assert.Equal(0.5f, source.dopplerLevel);
        Assert.Equal(1f, source.pitch);
        Assert.Equal(1f, source.volume);

        // At 0.45 seconds the clip is still sounding; 0.1 later, at 0.55, it has passed its 0.5
        // seconds and the source must be free.
        world.Run(0.45f);
        Assert.True(source.SceneObject.ActiveSelf);
        world.Run(0.1f);
        Assert.False(source.SceneObject.ActiveSelf);
        Assert.Same(service.Transform, source.Transform.Parent);
    }

    [Fact]
    public void PooledSourcesAreReusedOnceFreeAndOverlappingSoundsGetTheirOwn()
    {
        using var world = AudioFixture.World();
        var clip = new AudioClip("beep", 0.2f);

        // Both sounds start in the same instant, so the second finds the first source busy and the
        // pool has to grow to two.
        GlobalAudioSystem.PlayClipAtPoint(clip, Vector3.Zero, 1f, "CarSounds");
        GlobalAudioSystem.PlayClipAtPoint(clip, Vector3.One, 1f, null);
        Assert.Equal(2, PooledSources().Count);
        Assert.Equal(new[] { "CarSounds", "Effects" }, PooledSources().Select(s => s.outputAudioMixerGroup));

        // Each wait of 0.3 seconds outlasts the 0.2 second clip, so the five later sounds find a
        // free source and the pool stays at two.
        world.Run(0.3f);
        for (int i = 0; i < 5; i++)
        {
            GlobalAudioSystem.PlayClipAtPoint(clip, Vector3.Zero, 1f, null);
            world.Run(0.3f);
        }

        Assert.Equal(2, PooledSources().Count);
        // The first source began in "CarSounds". Finding it in "Effects" proves that the group is
        // set again on reuse and does not leak from the earlier sound.
        Assert.Equal("Effects", PooledSources()[0].outputAudioMixerGroup);
    }

    [Fact]
    public void OneShotsPlayedOverAndOverAllocateNothingOnceThePoolIsWarm()
    {
        using var world = AudioFixture.World();
        var clip = new AudioClip("horn", 0.5f);
        // Starts a sound on every twentieth frame, so 12 in 240 frames. The clip outlasts that
        // gap, which makes sounds overlap and exercises more than one pooled source.
        void Honk(int frames)
        {
            for (int i = 0; i < frames; i++)
            {
                if (i % 20 == 0)
                {
                    GlobalAudioSystem.PlayClipAtPoint(clip, Vector3.Zero, 1f, null);
                }
                world.Step();
            }
        }
        // This first run creates the sources and grows the pool's collections. Without it, that
        // one-time cost would be counted in the measured run below.
        Honk(240);

        long allocated = Allocations.InQuietWindow(() => Honk(240));

        // At least two sources shows that sounds did overlap; at most four shows that sources were
        // reused, as 24 sounds were played in all.
        Assert.InRange(PooledSources().Count, 2, 4);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void DuringAPauseTheSourceStaysBusyUntilGameTimeRunsAgain()
    {
        using var world = AudioFixture.World();
        GlobalAudioSystem.PlayClipAtPoint(new AudioClip("beep", 0.2f), Vector3.Zero, 1f, null);
        var source = PooledSources().Single();

        // Two seconds are run with game time stopped, ten times the clip's length, so a release
        // timed by real or unscaled time would show here.
        Time.TimeScale = 0f;
        world.Run(2f);
        Assert.True(source.SceneObject.ActiveSelf);

        Time.TimeScale = 1f;
        world.Run(0.3f);
        Assert.False(source.SceneObject.ActiveSelf);
    }

    [Fact]
    public void AnAttachedSoundFollowsItsObjectAndDiesWithIt()
    {
        using var world = AudioFixture.World();
        var car = world.Create("Car");
        car.Transform.Position = new Vector3(10, 0, 0);
        // Played at the car's own position and parented to it, so the source has no offset and
        // must land exactly on the car after each move.
        GlobalAudioSystem.PlayClipAtPoint(new AudioClip("horn", 1f), car.Transform.Position, 1f, null, car.Transform, 0f);
        var source = PooledSources().Single();
        Assert.Same(car.Transform, source.Transform.Parent);

        car.Transform.Position = new Vector3(20, 0, 0);
        Assert.Equal(new Vector3(20, 0, 0), source.Transform.Position);

        World.Destroy(car);
        // Runs past the end of the one second clip, so that the time at which the source would
        // have been freed also passes with the source already destroyed.
        world.Run(1.5f);
        Assert.False(source.Exists());

        // The pool skips the dead entry and makes a new source.
        GlobalAudioSystem.PlayClipAtPoint(new AudioClip("beep", 0.1f), Vector3.Zero, 1f, null);
        Assert.True(PooledSources().Single().SceneObject.ActiveSelf);
    }

    /// <summary>
    /// InstantiateSource hands the source to the caller with no clip length to time it by, so it
    /// stays taken until DestroyAudioSource returns it.
    /// </summary>
    [Fact]
    public void ACallerKeepsAnInstantiatedSourceUntilItGivesItBack()
    {
        using var world = AudioFixture.World();
        var owner = world.Create("Owner");

        var kept = GlobalAudioSystem.InstantiateSource(new Vector3(0, 1, 0), owner.Transform, "CarSounds");
        kept.clip = new AudioClip("engine", 2f);
        kept.pitch = 1.7f;
        kept.volume = 0.3f;
        Assert.Same(owner.Transform, kept.Transform.Parent);
        Assert.Equal(0f, kept.dopplerLevel);

        // The short sound must not take the kept source. It gets its own, which makes two, and a
        // whole second of running does not free the kept one.
        GlobalAudioSystem.PlayClipAtPoint(new AudioClip("beep", 0.1f), Vector3.Zero, 1f, null);
        world.Run(1f);
        Assert.True(kept.SceneObject.ActiveSelf);
        Assert.Equal(2, PooledSources().Count);

        // Giving back means switched off and reset, not destroyed. Clip, pitch and volume return
        // to neutral so the next user does not inherit the engine's 1.7 pitch.
        GlobalAudioSystem.DestroyAudioSource(kept);
        Assert.False(kept.SceneObject.ActiveSelf);
        Assert.Null(kept.clip);
        Assert.Equal(1f, kept.pitch);
        Assert.Equal(1f, kept.volume);

        // Both sources are free by now, so this call reuses one and the count stays at two.
        // Leaving out the parent and group gives the service as parent and the FX group.
        var again = GlobalAudioSystem.InstantiateSource(Vector3.Zero);
        Assert.Same(GlobalAudioSystem.Instance.Transform, again.Transform.Parent);
        Assert.Equal("Effects", again.outputAudioMixerGroup);
        Assert.Equal(2, PooledSources().Count);
    }

    /// <summary>
    /// With no content at all a sound still plays. The 0.2 second wait outlasts the first 0.1
    /// second clip, so a single entry shows that the built-in source is pooled too.
    /// </summary>
    [Fact]
    public void WithoutATemplateABuiltInPooledSourceIsUsed()
    {
        using var world = new TestWorld();

        GlobalAudioSystem.PlayClipAtPoint(new AudioClip("beep", 0.1f), Vector3.Zero, 1f, null);
        world.Run(0.2f);
        GlobalAudioSystem.PlayClipAtPoint(new AudioClip("beep", 0.1f), Vector3.Zero, 1f, null);

        Assert.Single(PooledSources());
        Assert.Equal(string.Empty, PooledSources()[0].outputAudioMixerGroup);
    }

    /// <summary>
    /// CreateAudioSource adds a new component to the owner on each call instead of drawing from the
    /// pool, hence two sources on one object.
    /// </summary>
    [Fact]
    public void CreatedSourcesGoToTheGivenOrTheMasterGroup()
    {
        using var world = AudioFixture.World();
        var owner = world.Create("Owner");

        Assert.Equal("Master", GlobalAudioSystem.CreateAudioSource(owner).outputAudioMixerGroup);
        Assert.Equal("CarSounds", GlobalAudioSystem.CreateAudioSource(owner, GlobalAudioSystemConfig.CAR_SOUND_GROUP).outputAudioMixerGroup);
        Assert.Equal(2, owner.GetComponents<AudioSource>().Length);
    }

    /// <summary>
    /// Flattens the pool's lists, leaving out entries whose object was destroyed. Free, inactive
    /// sources are included, so a count covers the whole pool and not just the sounds now playing.
    /// </summary>
    private static List<AudioSource> PooledSources() =>
        PrefabPool.Entries.Values.SelectMany(list => list).Where(o => o.Exists()).Select(o => o.GetComponent<AudioSource>()!).ToList();
}

public class VolumeSettingsTests
{
    /// <summary>
    /// The numbers fit 20 * log10(0.0001 + 0.9999 * volume). For 0.5 that is 20 * log10(0.50005),
    /// about -6.0197, and for 0 it is 20 * log10(0.0001) = -80, which avoids the logarithm of zero.
    /// </summary>
    [Theory]
    [InlineData(0f, -80f)]
    [InlineData(0.5f, -6.0197f)] // about -6.02: the floor of 0.0001 shifts it slightly
    [InlineData(1f, 0f)]
    [InlineData(0.1f, -19.9922f)]
    [InlineData(-1f, -80f)] // out of range: held at the ends
    [InlineData(2f, 0f)]
    [InlineData(float.NaN, -80f)]
    public void VolumesMapToDecibels(float volume, float decibels) =>
        Assert.Equal(decibels, GlobalAudioSystem.ToDecibels(volume), 3);

    [Fact]
    public void AFreshInstallationHasFullSoundsAndHalfMusic()
    {
        using var world = AudioFixture.World();

        // Given null, Apply uses the configured mixer, which is where the values are read back
        // from. Nothing is stored yet, so the defaults of 1 and 0.5 are applied.
        SoundsVolumeSettings.Apply(null);
        MusicVolumeSettings.Apply(null);

        Assert.Equal(1f, SoundsVolumeSettings.Volume);
        Assert.Equal(0.5f, MusicVolumeSettings.Volume);
        Assert.True(AudioFixture.Mixer.GetFloat("sounds_volume", out float sounds));
        Assert.True(AudioFixture.Mixer.GetFloat("music_volume", out float music));
        Assert.Equal(0f, sounds, 3);
        Assert.Equal(-6.02f, music, 2);
    }

    [Fact]
    public void ApplyingSetsTheMixerAndTellsTheRadio()
    {
        using var world = AudioFixture.World();
        var heard = new List<float>();
        MusicVolumeSettings.onMusicVolumeApplied += heard.Add;
        SoundsVolumeSettings.Volume = 0f;
        MusicVolumeSettings.Volume = 1f;

        world.Create("Sounds").AddComponent<SoundsVolumeSettings>().ApplySettings();
        world.Create("Music").AddComponent<MusicVolumeSettings>().ApplySettings();

        AudioFixture.Mixer.GetFloat("sounds_volume", out float sounds);
        AudioFixture.Mixer.GetFloat("music_volume", out float music);
        Assert.Equal(-80f, sounds, 3);
        Assert.Equal(0f, music, 3);
        // Listeners are told once, and get the linear volume 1, not the 0 decibels written to the
        // mixer.
        Assert.Equal(new[] { 1f }, heard);
    }

    /// <summary>
    /// NaN cannot be clamped, so it reads as the default of 1, while finite values go to the nearer
    /// end: 3 becomes 1 and -2 becomes 0. ToDecibels treats NaN differently and gives silence.
    /// </summary>
    [Theory]
    [InlineData(float.NaN, 1f)]
    [InlineData(float.PositiveInfinity, 1f)]
    [InlineData(3f, 1f)]
    [InlineData(-2f, 0f)]
    public void AStoredVolumeOutOfRangeReadsSafely(float stored, float expected)
    {
        using var world = AudioFixture.World();
        // Written straight to the preferences, past the setting's own setter, to stand for a
        // damaged stored value.
        Prefs.SetFloat(SoundsVolumeSettings.PREFS_KEY, stored);

        Assert.Equal(expected, SoundsVolumeSettings.Volume);
    }

    /// <summary>
    /// An unknown parameter is refused by a false result and a logged warning, not by an exception,
    /// so callers must look at the result to notice it.
    /// </summary>
    [Fact]
    public void AMixerRefusesParametersItDoesNotExpose()
    {
        using var world = AudioFixture.World();

        Assert.False(AudioFixture.Mixer.SetFloat("master_volume", -10f));
        Assert.False(AudioFixture.Mixer.GetFloat("master_volume", out _));
        Assert.True(world.Logs.Contains(LogLevel.Warning, "exposes no parameter master_volume"));
    }
}

public class AudioContentTests
{
    /// <summary>
    /// Reads the game's real assets, so changing a clip length, a group name or the interface
    /// volume there means changing the numbers here as well.
    /// </summary>
    [Fact]
    public void TheShippedConfigurationHasSilentClipsGroupsAndAPooledTemplate()
    {
        using var world = new TestWorld(useGameContent: true);
        var config = GlobalAudioSystemConfig.Loaded;

        Assert.NotNull(config);
        Assert.Equal(0.7f, config.guiVolume);
        Assert.Equal(0.1f, config.buttonClip!.Length);
        Assert.Equal(1.5f, config.refuelClip!.Length);
        Assert.Equal(0.6f, config.spendMoneyClip!.Length);
        Assert.NotNull(config.checkpointPassedClip);
        Assert.NotNull(config.intruderStoppedClip);
        Assert.Equal("Effects", GlobalAudioSystemConfig.FX_GROUP);
        Assert.Equal("CarSounds", GlobalAudioSystemConfig.CAR_SOUND_GROUP);
        foreach (var group in new[] { config.MASTER, config.GUI, config.CAR_SOUND, config.AMBIENT, config.BACKGROUND_MUSIC, config.WEAPON, config.FX })
        {
            // The group name doubles as the failure message, so a failing run says which of the
            // seven is absent from the mixer.
            Assert.True(config.audioMixer!.HasGroup(group), group);
        }
        Assert.True(config.audioMixer!.GetFloat("sounds_volume", out _));
        Assert.True(config.audioMixer.GetFloat("music_volume", out _));

        // Playing one sound makes the service build a source from the shipped template. Any
        // problem in that template would show up in the logs counted next.
        GlobalAudioSystem.PlayClipAtPoint(config.buttonClip, Vector3.Zero, 1f, null);
        Assert.Equal(0, world.Logs.Count(LogLevel.Error) + world.Logs.Count(LogLevel.Warning));
    }
}
