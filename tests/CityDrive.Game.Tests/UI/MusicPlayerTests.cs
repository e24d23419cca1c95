/*
 * Plays a car radio against a library made of packaged tracks and real files in the user's music
 * folder. World registers the packaged tracks, UserFolder gives the folder for user files, and
 * Radio hangs a player under a car. Tests with user files write them before they touch the radio
 * or MusicStorageProxy.Instance, so the library is read with its files in place. Loading takes
 * frames, so most checks first run the world until the radio plays. The cases cover listing, odd
 * names, unreadable files, track order, pausing, volume, distance and the on-screen button.
 */
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.Core;
using CityDrive.Game.UI;

namespace CityDrive.Game.Tests.UI;

public class MusicPlayerTests
{
    /// <summary>
    /// Packaged tracks are JSON entries that carry just a length, so no sound data is needed. The
    /// invariant culture keeps 2.5 written with a point; a culture with decimal commas would write
    /// 2,5 and break the JSON. The world is persistent because UserFolder needs its data folder on
    /// disk.
    /// </summary>
    private static TestWorld World(params (string Name, float Length)[] packaged)
    {
        var world = new TestWorld(persistent: true);
        foreach (var (name, length) in packaged)
        {
            world.Content.Add("Resources/Music/" + name + ".clip.json", "{\"length\": " + length.ToString(System.Globalization.CultureInfo.InvariantCulture) + "}");
        }
        return world;
    }

    /// <summary>
    /// Needs a persistent world, since the data folder is taken to be non-null. Creating a folder
    /// that already exists does nothing, so repeated calls are harmless.
    /// </summary>
    private static string UserFolder(TestWorld world)
    {
        string folder = Path.Combine(world.DataFolder!, MusicStorageProxy.USER_MUSIC_PRESISTENT_DATA_FOLDER_PATH);
        Directory.CreateDirectory(folder);
        return folder;
    }

    private static MusicPlayer Radio(TestWorld world)
    {
        var car = world.Create("Car");
        return world.Create("Radio", car).AddComponent<MusicPlayer>();
    }

    [Fact]
    public void TheLibraryListsUserFilesOfKnownKindsFirstThenThePackagedTracks()
    {
        using var world = World(("highway", 120f));
        string folder = UserFolder(world);
        Directory.CreateDirectory(Path.Combine(folder, "album"));
        // A subfolder and an upper-case extension in one file: the search has to go into folders
        // and ignore case.
        File.WriteAllBytes(Path.Combine(folder, "album", "SONG.MP3"), SoundFileBytes.Mpeg(1f));
        // These two hold bytes, so it is their kind and not an empty body that keeps them out of
        // the library.
        File.WriteAllBytes(Path.Combine(folder, "lossless.flac"), new byte[8]);
        File.WriteAllBytes(Path.Combine(folder, "notes.txt"), new byte[8]);

        var library = MusicStorageProxy.Instance;

        Assert.Collection(library.musicStorageEntities,
            e => Assert.Equal("SONG", MusicStorageProxy.GetClipName(e)),
            e => Assert.Equal("Music/highway", e.resourcesName));
        Assert.True(library.musicStorageEntities[0].isPersistentDataFile);
    }

    /// <summary>
    /// In a file address # starts a fragment, ? starts a query and % starts an escape. Put in
    /// unescaped, "rock #1.ogg" would be looked up as "rock ".
    /// </summary>
    [Theory]
    [InlineData("rock #1.ogg")]
    [InlineData("100% pure.wav")]
    [InlineData("what?.mp3")]
    public void UserFilesWithAddressCharactersInTheirNamesPlay(string fileName)
    {
        using var world = World();
        string path = Path.Combine(UserFolder(world), fileName);
        byte[] bytes = Path.GetExtension(fileName) switch
        {
            ".ogg" => SoundFileBytes.Vorbis(2f),
            ".wav" => SoundFileBytes.Wave(2f),
            _ => SoundFileBytes.Mpeg(2f),
        };
        File.WriteAllBytes(path, bytes);
        var radio = Radio(world);

        radio.Play();
        Assert.True(world.RunUntil(() => radio.IsPlaying, 2f));

        Assert.Equal(Path.GetFileNameWithoutExtension(fileName), radio.source!.clip!.Name);
        // One decimal is enough here: compressed formats store sound in blocks, so the decoded
        // length need not be exactly two seconds.
        Assert.Equal(2f, radio.source.clip.Length, 1);
    }

    [Fact]
    public void AFileThatDoesNotDecodeLeavesTheLibraryAndTheRadioPlaysAnotherTrack()
    {
        using var world = World(("highway", 120f));
        File.WriteAllBytes(Path.Combine(UserFolder(world), "broken.ogg"), new byte[] { 1, 2, 3, 4, 5 });
        var radio = Radio(world);
        var library = MusicStorageProxy.Instance;

        radio.Play();
        // Playing alone would not show that the broken entry is gone, so the wait asks for both
        // within five seconds.
        Assert.True(world.RunUntil(() => radio.IsPlaying && library.musicStorageEntities.Count == 1, 5f));

        Assert.Equal("highway", radio.source!.clip!.Name);
        Assert.Contains(world.Logs.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith("Failed to load audio file from file:///", StringComparison.Ordinal));
    }

    [Fact]
    public void APipeAnEmptyFileAndAHeaderWithoutSoundNeverHoldUpTheRadio()
    {
        using var world = World(("highway", 120f));
        string folder = UserFolder(world);
        // Opening a pipe for reading blocks until something writes to it, and nothing does here,
        // so a loader that opened it would hang. The mode is octal 644, and a result of 0 means
        // the pipe was made.
        Assert.Equal(0, mkfifo(Path.Combine(folder, "pipe.mp3"), 0b110_100_100));
        File.WriteAllBytes(Path.Combine(folder, "empty.ogg"), []);
        // A header claiming sound the file does not hold (read as a track of 13 hours once).
        byte[] header = SoundFileBytes.Wave(1f, sampleRate: 44100)[..44];
        // Offset 40 of the 44-byte wave header holds the size of the sound data. The largest uint,
        // 4294967295, is the number the log check below expects.
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(header.AsSpan(40), uint.MaxValue);
        File.WriteAllBytes(Path.Combine(folder, "header only.wav"), header);
        var radio = Radio(world);
        var library = MusicStorageProxy.Instance;

        // The header-only file has 44 bytes and is a regular file, so it passes the listing and
        // fails later, on loading. The pipe and the empty file are dropped at once, with one error
        // each.
        Assert.Equal(["header only", "highway"], library.musicStorageEntities.Select(MusicStorageProxy.GetClipName).Order());
        Assert.Equal(2, world.Logs.Entries.Count(e => e.Level == LogLevel.Error && e.Message.EndsWith("is empty or not a regular file; it is left out.", StringComparison.Ordinal)));

        radio.Play();
        // Skips forward until the header-only track has been tried and removed. Each round must
        // reach a playing track within five seconds, and six rounds bound the loop if the entry
        // never leaves.
        for (int i = 0; i < 6 && library.musicStorageEntities.Count > 1; i++)
        {
            Assert.True(world.RunUntil(() => radio.IsPlaying, 5f));
            radio.PlayNext();
        }

        Assert.Equal("highway", MusicStorageProxy.GetClipName(Assert.Single(library.musicStorageEntities)));
        Assert.True(world.Logs.Contains(LogLevel.Error, "the wave file declares 4294967295 bytes of sound but holds 0"));
    }

    /// <summary>
    /// The C library call is used directly to make a named pipe, so this test needs a Unix-like
    /// system.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int mkfifo(string path, uint mode);

    [Fact]
    public void TheRadioPlaysAcrossUserAndPackagedTracksAndGoesBackThroughThem()
    {
        // The three lengths add up to 7.5 s, so the 24 s run below has room for about three full
        // turns, well over the six tracks it asks for.
        using var world = World(("highway", 3f), ("city", 2.5f));
        File.WriteAllBytes(Path.Combine(UserFolder(world), "mine.wav"), SoundFileBytes.Wave(2f));
        var radio = Radio(world);
        var played = new List<string>();
        var events = new List<bool>();
        GlobalEvents.onCarMusic += (player, on) => events.Add(on);

        // Used as a wait condition for its side effect. It notes a clip name when it differs from
        // the last one noted, and returns false so that RunUntil goes on for its whole time.
        bool Record()
        {
            if (radio.source!.clip is { } clip && (played.Count == 0 || played[^1] != clip.Name))
            {
                played.Add(clip.Name);
            }
            return false;
        }

        radio.StartInteraction();
        world.RunUntil(Record, 24f);

        // Three tracks, the playing one and the one before it excluded: they take turns.
        Assert.True(played.Count >= 6);
        Assert.Equal(new[] { "city", "highway", "mine" }, played.Distinct().Order());
        // With three tracks and the last two barred, one choice is left each time, so after city
        // and highway comes mine, then city again.
        for (int i = 2; i < played.Count; i++)
        {
            Assert.NotEqual(played[i - 1], played[i]);
            Assert.NotEqual(played[i - 2], played[i]);
        }
        // Starting the radio raises the event once; the later changes of track must not raise it
        // again.
        Assert.Equal(new[] { true }, events);

        // Well inside a track, not between two.
        Assert.True(world.RunUntil(() => Record() || radio.playingTime > 0.5f, 5f));
        string current = radio.source!.clip!.Name;
        Assert.Equal(played[^1], current);
        radio.PlayPrevious();
        Assert.Equal(played[^2], radio.source.clip!.Name);
        Assert.NotEqual(current, radio.source.clip.Name);
    }

    [Fact]
    public void PausingAndPlayingAgainResumesTheTrackAndSchedulesTheRest()
    {
        using var world = World(("long", 200f));
        var radio = Radio(world);
        radio.Play();
        Assert.True(world.RunUntil(() => radio.IsPlaying, 2f));
        world.Run(30f);

        // The same interaction switches the radio off and on again, so this call pauses and the
        // one after the 60 s resumes.
        radio.StartInteraction();
        Assert.False(radio.IsPlaying);
        world.Run(60f);
        radio.StartInteraction();
        Assert.True(radio.IsPlaying);
        // playingTime restarts at zero on resuming, although the clip goes on from where it
        // stopped.
        Assert.Equal(0f, radio.playingTime);
        Assert.Equal("long", radio.source!.clip!.Name);

        // A library of one track: when it ends, the same track starts again.
        world.Run(169f);
        Assert.True(radio.playingTime > 160f);
        world.Run(2f);
        Assert.True(radio.playingTime < 2f);
        Assert.Equal("long", radio.source.clip!.Name);
    }

    [Fact]
    public void TheRadioFollowsTheMusicVolumeAndIsMuffledFarFromTheCamera()
    {
        using var world = World(("long", 200f));
        var camera = world.Create("Camera");
        camera.AddComponent<Camera>();
        var radio = Radio(world);
        radio.source!.minDistance = 5f;
        radio.source.maxDistance = 105f;
        radio.Play();
        Assert.True(world.RunUntil(() => radio.IsPlaying, 2f));

        MusicVolumeSettings.Volume = 0.25f;
        MusicPlayer.RefreshMusicVolume();
        Assert.Equal(0.25f, radio.source.volume);

        radio.SceneObject.Transform.Position = new System.Numerics.Vector3(55f, 0f, 0f);
        world.Frames(10);
        // At 55 the radio is (55 - 5) / (105 - 5) = 0.5 of the way out. The closeness of 0.5 is
        // cubed to 0.125, which gives 10 + 21990 * 0.125 = 2758.75. At 500, past maxDistance, the
        // cutoff stays at its floor of 10.
        Assert.Equal(10f + 21990f * 0.125f, radio.filter!.cutoffFrequency, 0);
        radio.SceneObject.Transform.Position = new System.Numerics.Vector3(500f, 0f, 0f);
        world.Frames(10);
        Assert.Equal(10f, radio.filter.cutoffFrequency, 0);
    }

    [Fact]
    public void TheRadiosButtonShowsWhetherItPlaysAndSkipsWithItsNextButton()
    {
        using var world = World(("one", 50f), ("two", 50f), ("three", 50f));
        var radio = Radio(world);
        var thumb = radio.SceneObject.AddComponent<InteractiveMusicThumb>();
        thumb.attachedObject = radio;
        var button = world.Create("Button");
        // The button stays inactive until its components are attached, so they wake up with one
        // another in place.
        button.SetActive(false);
        button.AddComponent<RectTransform>();
        var toggle = button.AddComponent<Toggle>();
        var marker = button.AddComponent<InteractiveThumbMusicToggle>();
        button.SetActive(true);
        thumb.OnThumbCreated(button);
        Assert.False(toggle.IsOn);

        Pointer.Click(button);
        Assert.True(world.RunUntil(() => radio.IsPlaying, 2f));
        var first = radio.source!.clip;
        marker.Next();
        // The tracks last 50 s, so a new clip within two seconds comes from the button and not
        // from a track ending.
        Assert.True(world.RunUntil(() => radio.source.clip != first && radio.IsPlaying, 2f));

        Pointer.Click(button);
        Assert.False(radio.IsPlaying);
        // Once the thumb is gone its button must have let go of the radio: a press on Next may not
        // start it again.
        thumb.OnThumbDestroyed();
        marker.Next();
        world.Frames(5);
        Assert.False(radio.IsPlaying);
    }
}
