using System.Globalization;
using NAudio.FileFormats.Wav;
using NAudio.Wave;
using NLayer;
using NVorbis;

namespace CityDrive.Engine;

/// <summary>
/// Reads a sound file's format and length with a decoder made for its kind: Ogg Vorbis,
/// MPEG audio (layers 1 to 3), RIFF wave or AIFF. A file that is not what its kind says fails with
/// <see cref="InvalidDataException"/>; nothing else escapes.
/// </summary>
public static class AudioFileDecoder
{
    /// <summary>The kind a file name's extension names; unknown for others.</summary>
    public static AudioType TypeOf(string path) => Path.GetExtension(path).ToLowerInvariant() switch
    {
        ".ogg" => AudioType.OGGVORBIS,
        ".mp3" or ".mp2" => AudioType.MPEG,
        ".wav" or ".wave" => AudioType.WAV,
        ".aif" or ".aiff" => AudioType.AIFF,
        _ => AudioType.UNKNOWN,
    };

    public static AudioClip Decode(string name, Stream stream, AudioType type)
    {
        ArgumentNullException.ThrowIfNull(stream);
        AudioClip clip;
        try
        {
            clip = type switch
            {
                AudioType.WAV => Wave(name, stream),
                AudioType.OGGVORBIS => Vorbis(name, stream),
                AudioType.MPEG => Mpeg(name, stream),
                AudioType.AIFF => Aiff(name, stream),
                _ => throw new InvalidDataException("no decoder reads " + type + " files."),
            };
        }
        catch (Exception ex) when (ex is not InvalidDataException and not OutOfMemoryException)
        {
            // Decoders throw what they like on a broken file; it is a bad file all the same.
            throw new InvalidDataException("the file is not valid " + type + ": " + ex.Message, ex);
        }
        clip.SourceType = type;
        return clip;
    }

    private static AudioClip Wave(string name, Stream stream)
    {
        var header = new WaveFileChunkReader();
        header.ReadWaveHeader(stream);
        return Pcm(name, "wave", header.WaveFormat, header.DataChunkPosition, header.DataChunkLength, stream);
    }

    private static AudioClip Aiff(string name, Stream stream)
    {
        AiffFileReader.ReadAiffHeader(stream, out var format, out long dataStart, out int dataLength, new List<AiffFileReader.AiffChunk>());
        return Pcm(name, "AIFF", format, dataStart, dataLength, stream);
    }

    /// <summary>
    /// A clip as long as the sound the file holds: a header can claim any length, so one that
    /// claims more than the file has is a broken file, not a long track.
    /// </summary>
    private static AudioClip Pcm(string name, string kind, WaveFormat format, long dataStart, long dataLength, Stream stream)
    {
        if (format.Channels <= 0 || format.SampleRate <= 0 || format.BlockAlign <= 0)
        {
            throw new InvalidDataException("the " + kind + " file has no usable format.");
        }
        long present = Math.Max(0L, stream.Length - dataStart);
        if (dataLength > present)
        {
            throw new InvalidDataException(string.Format(CultureInfo.InvariantCulture,
                "the {0} file declares {1} bytes of sound but holds {2}.", kind, dataLength, present));
        }
        long samples = dataLength / format.BlockAlign;
        if (samples <= 0)
        {
            throw new InvalidDataException("the " + kind + " file holds no sound.");
        }
        return new AudioClip(name, format.Channels, format.SampleRate, samples);
    }

    private static AudioClip Vorbis(string name, Stream stream)
    {
        using var reader = new VorbisReader(stream, false);
        if (reader.Channels <= 0 || reader.SampleRate <= 0)
        {
            throw new InvalidDataException("the Ogg Vorbis file has no usable format.");
        }
        long samples = reader.TotalSamples;
        if (samples <= 0)
        {
            throw new InvalidDataException("the Ogg Vorbis file holds no sound.");
        }
        return new AudioClip(name, reader.Channels, reader.SampleRate, samples);
    }

    private static AudioClip Mpeg(string name, Stream stream)
    {
        using var reader = new MpegFile(stream);
        if (reader.Channels <= 0 || reader.SampleRate <= 0)
        {
            throw new InvalidDataException("the MPEG audio file has no usable format.");
        }
        // The length counts decoded float samples over all channels.
        long samples = reader.Length / sizeof(float) / reader.Channels;
        if (samples <= 0)
        {
            throw new InvalidDataException("the MPEG audio file holds no sound.");
        }
        return new AudioClip(name, reader.Channels, reader.SampleRate, samples);
    }
}
