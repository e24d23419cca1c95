using CityDrive.Engine.Testing;

namespace CityDrive.Engine.Tests;

public class AudioFileTests
{
    public static TheoryData<string, AudioType, int, float> Files => new()
    {
        { "wav", AudioType.WAV, 8000, 1.5f },
        { "mp3", AudioType.MPEG, 44100, 39 * 1152 / 44100f },
        { "ogg", AudioType.OGGVORBIS, 8000, 63 * 128 / 8000f },
        { "aiff", AudioType.AIFF, 8000, 0.75f },
    };

    private static byte[] Bytes(string kind) => kind switch
    {
        "wav" => SoundFileBytes.Wave(1.5f),
        "mp3" => SoundFileBytes.Mpeg(1f),
        "aiff" => SoundFileBytes.Aiff(0.75f),
        _ => SoundFileBytes.Vorbis(1f),
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void EachKindDecodesToItsRealLengthAndFormat(string kind, AudioType type, int rate, float seconds)
    {
        var clip = AudioFileDecoder.Decode("Track", new MemoryStream(Bytes(kind)), type);
        Assert.Equal(1, clip.Channels);
        Assert.Equal(rate, clip.Frequency);
        Assert.Equal(seconds, clip.Length, 2);
        Assert.Equal(type, clip.SourceType);
    }

    [Theory]
    [InlineData(AudioType.WAV)]
    [InlineData(AudioType.MPEG)]
    [InlineData(AudioType.OGGVORBIS)]
    [InlineData(AudioType.AIFF)]
    public void AFileThatIsNotWhatItsKindSaysFailsAsBadData(AudioType type)
    {
        var junk = System.Text.Encoding.ASCII.GetBytes("this is a text file, not a song at all, sorry");
        Assert.Throws<InvalidDataException>(() => AudioFileDecoder.Decode("Junk", new MemoryStream(junk), type));
    }

    [Fact]
    public void ARequestDecodesAFileAddressAwayFromTheFrameAndReportsFailuresAsErrors()
    {
        string folder = Directory.CreateTempSubdirectory("clips").FullName;
        try
        {
            string good = Path.Combine(folder, "my #1 song?%.wav");
            File.WriteAllBytes(good, SoundFileBytes.Wave(2f));
            string bad = Path.Combine(folder, "broken.ogg");
            File.WriteAllBytes(bad, new byte[] { 1, 2, 3 });
            using var world = new TestWorld();

            var ok = AudioClipRequest.Get(new Uri(good).AbsoluteUri, AudioType.UNKNOWN, streaming: true);
            var broken = AudioClipRequest.Get(new Uri(bad).AbsoluteUri, AudioType.OGGVORBIS);
            var missing = AudioClipRequest.Get(new Uri(Path.Combine(folder, "gone.mp3")).AbsoluteUri, AudioType.MPEG);
            var remote = AudioClipRequest.Get("https://example.org/a.mp3", AudioType.MPEG);
            Assert.False(ok.IsDone);
            Assert.True(remote.IsDone);
            world.Step();
            Assert.True(ok.IsDone && broken.IsDone && missing.IsDone);

            Assert.Null(ok.error);
            Assert.Equal("my #1 song?%", ok.clip!.Name);
            Assert.Equal(2f, ok.clip.Length, 3);
            Assert.Null(broken.clip);
            Assert.StartsWith("Cannot decode audio", broken.error);
            Assert.Contains("does not exist", missing.error);
            Assert.Contains("not a local file", remote.error);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
