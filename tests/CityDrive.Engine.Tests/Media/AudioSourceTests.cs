/*
 * Follows an audio source through game time: when it starts, when it ends by itself, and what
 * stops it. The tests advance the world's simulated clock, so clips are only names and lengths and
 * no sound file is needed. The last test covers the watcher contract, where one party sets the
 * levels silently and hears of changes made by others.
 */
using CityDrive.Engine.Testing;

namespace CityDrive.Engine.Tests.Media;

public class AudioSourceTests
{
    [Fact]
    public void AClipThatDoesNotLoopStopsAfterItsLengthAtItsPitch()
    {
        using var world = new TestWorld();
        var source = world.Add<AudioSource>("Source");
        source.clip = new AudioClip("blow", 1f);
        // At pitch 2 the clip of 1 s lasts 0.5 s: it still plays after 0.4 s and has ended after
        // 0.6 s.
        source.pitch = 2f;

        source.Play();
        world.Run(0.4f);
        Assert.True(source.isPlaying);
        world.Run(0.2f);
        Assert.False(source.isPlaying);
    }

    [Fact]
    public void ALoopingSourcePlaysUntilStoppedOrDisabled()
    {
        using var world = new TestWorld();
        var source = world.Add<AudioSource>("Source");
        source.clip = new AudioClip("engine", 0.5f);
        source.loop = true;
        source.Play();
        // Four times the clip's length, so a source that ignored loop would have stopped long
        // before.
        world.Run(2f);
        Assert.True(source.isPlaying);

        source.Enabled = false;
        Assert.False(source.isPlaying);
    }

    [Fact]
    public void PlayOnAwakeStartsWhenEnabledAndOneShotsAreCounted()
    {
        using var world = new TestWorld();
        var obj = world.Create("Source");
        // Inactive while the component is added, so that the clip is in place before the source is
        // first enabled and starts by itself.
        obj.SetActive(false);
        var source = obj.AddComponent<AudioSource>();
        source.clip = new AudioClip("wind", 3f);
        Assert.False(source.isPlaying);

        obj.SetActive(true);
        Assert.True(source.isPlaying);

        var shot = new AudioClip("gear", 0.2f);
        source.PlayOneShot(shot);
        // A null clip is ignored: it neither raises the count nor replaces the last one-shot.
        source.PlayOneShot(null);
        Assert.Equal(1, source.OneShotCount);
        Assert.Same(shot, source.LastOneShot);
    }

    [Fact]
    public void ClipFilesGiveNameAndLengthAndBadOnesAreRefused()
    {
        using var world = new TestWorld();
        world.Content.Add("Resources/Sounds/start.clip.json", "{\"length\": 1.25}");
        world.Content.Add("Resources/Sounds/bad.clip.json", "{\"length\": -1}");

        var clip = Resources.Load<AudioClip>("Sounds/start")!;
        Assert.Equal("start", clip.Name);
        Assert.Equal(1.25f, clip.Length);

        // A negative length makes the load return null and log an error that names the resource.
        Assert.Null(Resources.Load<AudioClip>("Sounds/bad"));
        Assert.True(world.Logs.Contains(LogLevel.Error, "Sounds/bad"));
    }

    /// <summary>
    /// Records the slot number passed with each notice, which is the number the source was given in
    /// Watch.
    /// </summary>
    private sealed class Watcher : IAudioSourceWatcher
    {
        public readonly List<int> Slots = new();

        public void SourceChanged(int slot) => Slots.Add(slot);
    }

    /// <summary>
    /// Each name selects an arm of the switch in the test below. "destroy" has no arm of its own
    /// and takes the default one, so a new name added here without an arm would quietly test
    /// destruction again.
    /// </summary>
    public static TheoryData<string> Changes => new() { "volume", "pitch", "clip", "loop", "play", "stop", "pause", "unpause", "disable", "destroy" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void EveryChangeByAnotherWriterTellsTheWatcher(string change)
    {
        using var world = new TestWorld();
        var source = world.Add<AudioSource>("Source");
        source.clip = new AudioClip("engine", 0.5f);
        source.Play();
        var watcher = new Watcher();
        source.Watch(watcher, 3);

        // The watcher's own way to set volume and pitch: both values change, but it is not told of
        // what it did itself.
        source.SetLevelsAsWatcher(0.4f, 1.2f);
        Assert.Empty(watcher.Slots);
        Assert.Equal((0.4f, 1.2f), (source.volume, source.pitch));

        Action<AudioSource> act = change switch
        {
            "volume" => s => s.volume = 0.1f,
            "pitch" => s => s.pitch = 0.5f,
            "clip" => s => s.clip = null,
            "loop" => s => s.loop = true,
            "play" => s => s.Play(),
            "stop" => s => s.Stop(),
            "pause" => s => s.Pause(),
            "unpause" => s => s.UnPause(),
            "disable" => s => s.Enabled = false,
            _ => s => world.Runtime.Destroy(s.SceneObject),
        };
        act(source);
        // Asks for at least one notice, not exactly one, since a change may report more than once.
        // The source is already playing and not paused, so "play" and "unpause" must report even
        // then.
        Assert.Contains(3, watcher.Slots);
    }
}
