/*
 * Tests decoding of audio files in four formats, directly through AudioFileDecoder and through
 * AudioClipRequest, which finishes its work over a frame of a TestWorld. Inputs are generated in
 * memory by SoundFileBytes, then used whole, cut short or replaced by junk. Direct decoding
 * reports bad data as an InvalidDataException, whereas a request never throws for it here and
 * carries the error in its result. Tests that need real files write them under unique temporary
 * names and delete them in a finally block.
 */
using System.Buffers.Binary;
using System.Runtime.InteropServices;
using CityDrive.Engine.Testing;

namespace CityDrive.Engine.Tests;

public class AudioFileTests
{
    /// <summary>
    /// MP3 and Ogg sound comes in whole blocks, so one second asked for becomes slightly more:
    /// 44100 / 1152 rounds up to 39 frames, or 1.019 s, and 8000 / 128 rounds up to 63 blocks, or
    /// 1.008 s.
    /// </summary>
    public static TheoryData<string, AudioType, int, float> Files => new()
    {
        { "wav", AudioType.WAV, 8000, 1.5f },
        { "mp3", AudioType.MPEG, 44100, 39 * 1152 / 44100f },
        { "ogg", AudioType.OGGVORBIS, 8000, 63 * 128 / 8000f },
        { "aiff", AudioType.AIFF, 8000, 0.75f },
    };

    /// <summary>
    /// The lengths asked for here must stay in step with those expected in Files. Any kind not
    /// named gives Vorbis, which is how "ogg" gets there.
    /// </summary>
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
        // Two decimals are enough to tell the real length from the one asked for: 1.02 or 1.01
        // against 1.00.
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
            // The characters #, ? and % have meanings of their own in an address, so this name
            // shows that the path is escaped and read back unharmed.
            string good = Path.Combine(folder, "my #1 song?%.wav");
            File.WriteAllBytes(good, SoundFileBytes.Wave(2f));
            string bad = Path.Combine(folder, "broken.ogg");
            File.WriteAllBytes(bad, new byte[] { 1, 2, 3 });
            using var world = new TestWorld();

            // No type is given, so the request has to find out by itself that this is a wave file.
            var ok = AudioClipRequest.Get(new Uri(good).AbsoluteUri, AudioType.UNKNOWN, streaming: true);
            var broken = AudioClipRequest.Get(new Uri(bad).AbsoluteUri, AudioType.OGGVORBIS);
            var missing = AudioClipRequest.Get(new Uri(Path.Combine(folder, "gone.mp3")).AbsoluteUri, AudioType.MPEG);
            var remote = AudioClipRequest.Get("https://example.org/a.mp3", AudioType.MPEG);
            Assert.False(ok.IsDone);
            // An address that is not a local file is refused on the spot, without waiting for a
            // frame as the others do.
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

    /// <summary>A file cut short: its header and the first bytes of sound, with the sizes the header declares.</summary>
    private static byte[] CutShort(string kind, int soundBytesKept, bool claimAll = false)
    {
        byte[] whole = kind == "wav" ? SoundFileBytes.Wave(1f) : SoundFileBytes.Aiff(1f);
        // The sound of a wave file starts after its 44-byte header. In AIFF it starts 16 bytes
        // after the start of the SSND chunk: the name, the size, the offset and the block size,
        // four bytes each.
        int header = kind == "wav" ? 44 : whole.AsSpan().IndexOf("SSND"u8) + 16;
        byte[] cut = whole[..(header + soundBytesKept)];
        // Offset 40 holds the size of the sound in the 44-byte wave header, so this is meaningful
        // for "wav" only. The largest 32-bit value put there is the 4294967295 in the expected
        // message.
        if (claimAll)
        {
            // A header written before the sound was (a recorder that never closed its file).
            BinaryPrimitives.WriteUInt32LittleEndian(cut.AsSpan(40), uint.MaxValue);
        }
        return cut;
    }

    /// <summary>
    /// One second of the generated wave is 16000 bytes: 8000 samples of two bytes in one channel.
    /// Keeping 100 of them leaves a header that promises more than follows.
    /// </summary>
    [Theory]
    [InlineData("wav", 0, true, "the wave file declares 4294967295 bytes of sound but holds 0")]
    [InlineData("wav", 100, false, "the wave file declares 16000 bytes of sound but holds 100")]
    [InlineData("aiff", 100, false, "not valid AIFF")]
    public void AFileDeclaringMoreSoundThanItHoldsIsBadData(string kind, int kept, bool claimAll, string expected)
    {
        var type = kind == "wav" ? AudioType.WAV : AudioType.AIFF;
        string path = Path.Combine(Path.GetTempPath(), "citydrive-cut-" + Guid.NewGuid().ToString("N"));
        File.WriteAllBytes(path, CutShort(kind, kept, claimAll));
        try
        {
            // From a file, as the radio reads it: a memory stream refuses the far seek a file allows.
            using var stream = File.OpenRead(path);
            var ex = Assert.Throws<InvalidDataException>(() => AudioFileDecoder.Decode("Cut", stream, type));
            Assert.Contains(expected, ex.Message);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void AWaveFileWithAnEmptyDataChunkHoldsNoSound()
    {
        // Zero seconds give a well-formed file without samples, so this is a different failure
        // from junk or a cut file and has its own message.
        byte[] empty = SoundFileBytes.Wave(0f);
        var ex = Assert.Throws<InvalidDataException>(() => AudioFileDecoder.Decode("Empty", new MemoryStream(empty), AudioType.WAV));
        Assert.Contains("holds no sound", ex.Message);
    }

    [Fact]
    public void ARequestForAPipeOrAnEmptyFileEndsInAFrameWithAnError()
    {
        string folder = Directory.CreateTempSubdirectory("clips").FullName;
        try
        {
            string pipe = Path.Combine(folder, "pipe.wav");
            // Zero means the pipe was made. The mode is 644 in octal: the owner may read and
            // write, the others only read.
            Assert.Equal(0, mkfifo(pipe, 0b110_100_100));
            string empty = Path.Combine(folder, "empty.mp3");
            File.WriteAllBytes(empty, []);
            using var world = new TestWorld();

            var fromPipe = AudioClipRequest.Get(new Uri(pipe).AbsoluteUri, AudioType.UNKNOWN);
            var fromEmpty = AudioClipRequest.Get(new Uri(empty).AbsoluteUri, AudioType.UNKNOWN);
            world.Step();

            // Reading the pipe would wait for a writer for ever; it is never opened.
            Assert.True(fromPipe.IsDone && fromEmpty.IsDone);
            Assert.Null(fromPipe.clip);
            // The message shows that the request was refused for the kind of file it names, not
            // for its contents.
            Assert.Contains("not a regular file", fromPipe.errorDetails);
            Assert.Contains("empty", fromEmpty.errorDetails);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Creates a named pipe, for which the test calls the C library directly; it therefore needs a
    /// Unix-like system. Returns 0 on success and -1 on failure.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo(string path, uint mode);
}
