/*
 * Checks background sound playback and the flag that tells listeners whether the driving camera is
 * in its inside view. The music tests build players through one helper, then advance a simulated
 * world and read the audio source to see fades, track order and takeover.
 * StaticSoundManager.Instance is shared, so creating a second player in the same world is what
 * retires the first. The flag tests drive AudioManager through a global event and collect what its
 * listener hears.
 */
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.Core;
using CityDrive.Game.UI;
using CityDrive.Game.Vehicles;

namespace CityDrive.Game.Tests.UI;

public class BackgroundMusicTests
{
    /// <summary>
    /// Builds the player on an inactive object so that volume and track list are in place before it
    /// wakes. Activating it last is what lets it start with those values, so new settings belong
    /// above that final SetActive call.
    /// </summary>
    private static StaticSoundManager Player(TestWorld world, string name, float volume, params AudioClip[] tracks)
    {
        var obj = world.Create(name);
        obj.SetActive(false);
        var source = obj.AddComponent<AudioSource>();
        source.volume = volume;
        source.playOnAwake = false;
        var player = obj.AddComponent<StaticSoundManager>();
        player.musicLoop.AddRange(tracks);
        obj.SetActive(true);
        return player;
    }

    [Fact]
    public void APlayerFadesInToItsVolumeTimesTheMusicSettingAndLoopsTheFirstTrack()
    {
        using var world = new TestWorld();
        MusicVolumeSettings.Volume = 0.5f;
        var track = new AudioClip("theme", 30f);

        var player = Player(world, "Music", 0.8f, track);
        world.Step();

        Assert.Same(player, StaticSoundManager.Instance);
        Assert.Same(track, player.Audio!.clip);
        Assert.True(player.Audio.isPlaying && player.Audio.loop);
        Assert.True(player.Audio.volume < 0.1f);
        world.Run(1f);
        // The target is the source's own volume times the music setting, 0.8 × 0.5 = 0.4, reached
        // within one second of running.
        Assert.Equal(0.4f, player.Audio.volume, 3);
    }

    [Fact]
    public void ANewPlayerTakesOverAndTheOldOneFadesOutAndIsRemoved()
    {
        using var world = new TestWorld();
        MusicVolumeSettings.Volume = 1f;
        var first = Player(world, "First", 1f, new AudioClip("a", 60f));
        world.Run(2f);

        var second = Player(world, "Second", 1f, new AudioClip("b", 60f));
        Assert.True(first.isDestroying);
        Assert.Same(second, StaticSoundManager.Instance);

        // Half a second in, the old player must be audibly between full and silent, which rules
        // out an instant cut. After 1.1 seconds in total it must be gone.
        world.Run(0.5f);
        Assert.InRange(first.Audio!.volume, 0.05f, 0.75f);
        world.Run(0.6f);
        Assert.False(first.Exists());
        Assert.True(second.Exists());
    }

    [Fact]
    public void AStoppedTrackIsFollowedByTheNextInOrder()
    {
        using var world = new TestWorld();
        var tracks = new[] { new AudioClip("a", 60f), new AudioClip("b", 60f), new AudioClip("c", 60f) };
        var player = Player(world, "Music", 1f, tracks);
        world.Step();

        player.Stop();
        world.Step();
        Assert.Same(tracks[1], player.Audio!.clip);
        player.Stop();
        world.Step();
        // The third stop, made on the last track, wraps the index: 0 to 1, 1 to 2, then 2 back to
        // 0.
        player.Stop();
        world.Step();
        Assert.Same(tracks[0], player.Audio.clip);
        Assert.Equal(0, player.currentSoundIndex);
    }

    [Fact]
    public void WithoutTracksOrAClipAPlayerStaysSilent()
    {
        using var world = new TestWorld();
        var player = Player(world, "Music", 1f);
        world.Run(1f);

        Assert.False(player.Audio!.isPlaying);
        Assert.Null(player.Audio.clip);
    }

    [Fact]
    public void ASoundsPlayerFollowsTheSoundsSettingEverySecond()
    {
        using var world = new TestWorld();
        var obj = world.Create("Ambience");
        obj.SetActive(false);
        obj.AddComponent<AudioSource>().clip = new AudioClip("wind", 10f);
        var player = obj.AddComponent<StaticSoundManager>();
        player.isMusic = false;
        obj.SetActive(true);
        Assert.Equal(1f, player.globalVolume);

        SoundsVolumeSettings.Volume = 0.25f;
        // Slightly more than a second, because the setting is picked up by a periodic check and
        // not at the moment it changes.
        world.Run(1.1f);

        Assert.Equal(0.25f, player.globalVolume);
        Assert.True(player.Audio!.isPlaying); // its own clip, with no track list
    }
}

public class InsideCarSoundFlagTests
{
    [Fact]
    public void TheFlagFollowsTheDrivingCameraMode()
    {
        using var world = new TestWorld();
        var obj = world.Create("DrivingCamera");
        obj.SetActive(false);
        var camera = obj.AddComponent<VDX_Camera>();
        camera.cameraMode = VDX_Camera.CameraMode.FPS;
        var flag = obj.AddComponent<AudioManager>();
        var heard = new List<bool>();
        flag.onPlayerInCar.AddListener(heard.Add);

        obj.SetActive(true);
        world.Step();
        Assert.Equal(new[] { true }, heard);

        camera.cameraMode = VDX_Camera.CameraMode.TPS;
        // The event says the player is in the car, yet the listener hears false: the value comes
        // from the camera mode, now TPS, and the event only prompts a new reading.
        GlobalEvents.OnPlayerInCarStateChanged(true, null);
        Assert.Equal(new[] { true, false }, heard);

        flag.Enabled = false;
        // A disabled flag ignores the event, so the count stays at the two values heard before.
        GlobalEvents.OnPlayerInCarStateChanged(false, null);
        Assert.Equal(2, heard.Count);
    }
}
