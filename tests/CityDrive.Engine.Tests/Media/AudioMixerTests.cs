/*
 * Checks the named parameters of an audio mixer, both when it is loaded from a content file and
 * when it is built in code. Only names listed in exposedParameters can be set or read, and a
 * refused call answers false instead of throwing.
 */
using CityDrive.Engine.Testing;

namespace CityDrive.Engine.Tests.Media;

public class AudioMixerTests
{
    [Fact]
    public void AMixerFromContentHasItsGroupsAndExposedParametersAtZeroDecibels()
    {
        using var world = new TestWorld();
        world.Content.Add("Resources/Mixer.asset.json",
            """{"type": "AudioMixer", "fields": {"groups": ["Master", "Effects"], "exposedParameters": ["sounds_volume"]}}""");

        var mixer = Resources.Load<AudioMixer>("Mixer")!;

        Assert.True(mixer.HasGroup("Effects"));
        Assert.False(mixer.HasGroup("Weapons"));
        Assert.True(mixer.GetFloat("sounds_volume", out float initial));
        Assert.Equal(0f, initial);

        Assert.True(mixer.SetFloat("sounds_volume", -80f));
        mixer.GetFloat("sounds_volume", out float set);
        Assert.Equal(-80f, set);
        // Clearing undoes the -80 set above and brings the parameter back to the 0 it had after
        // loading.
        Assert.True(mixer.ClearFloat("sounds_volume"));
        mixer.GetFloat("sounds_volume", out float cleared);
        Assert.Equal(0f, cleared);
    }

    [Fact]
    public void UnknownParametersAndNonNumbersAreRefused()
    {
        using var world = new TestWorld();
        var mixer = new AudioMixer { exposedParameters = { "music_volume" } };

        Assert.False(mixer.SetFloat("other", 1f));
        Assert.False(mixer.SetFloat("music_volume", float.NaN));
        Assert.False(mixer.GetFloat("other", out _));
        // Three calls answer false but two warnings are expected, so a refused call does not
        // always log.
        Assert.Equal(2, world.Logs.Count(LogLevel.Warning));
    }
}
