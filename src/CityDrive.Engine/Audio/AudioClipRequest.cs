namespace CityDrive.Engine;

/// <summary>
/// Loads a sound file from a local file address ("file:///..."), without holding up the frame
/// that asks: the file is read in a later frame, the first time <see cref="IsDone"/> is polled
/// there. When done, either <see cref="clip"/> is the decoded clip (named after the file) or
/// <see cref="error"/> says why there is none: a missing file, an address that is not a local
/// file, or a file that does not decode. It never throws.
/// </summary>
public sealed class AudioClipRequest
{
    private readonly string? path;
    private readonly AudioType type;
    private readonly int askedInFrame;
    private bool done;
    private AudioClip? result;
    private string? failure;
    private string? failureDetails;

    private AudioClipRequest(string uri, string? path, AudioType type, string? failure, bool streaming)
    {
        Uri = uri;
        this.path = path;
        this.type = type;
        this.failure = failure;
        Streaming = streaming;
        done = failure is not null;
        askedInFrame = Runtime.CurrentOrNull?.Time.FrameCount ?? -1;
    }

    public string Uri { get; }

    /// <summary>Streaming was asked for; headless the file is read once either way.</summary>
    public bool Streaming { get; }

    public bool IsDone
    {
        get
        {
            if (!done && (Runtime.CurrentOrNull is not { } runtime || runtime.Time.FrameCount != askedInFrame))
            {
                Load();
            }
            return done;
        }
    }

    /// <summary>The decoded clip once done without error.</summary>
    public AudioClip? clip => done ? result : null;

    /// <summary>Why there is no clip, once done; null while loading or when it loaded.</summary>
    public string? error => done ? failure : null;

    /// <summary>More about the error (the decoder's words), when there is any.</summary>
    public string? errorDetails => done ? failureDetails : null;

    /// <summary>Starts loading a file address as a clip of a kind (unknown: told by the file's extension).</summary>
    public static AudioClipRequest Get(string uri, AudioType type, bool streaming = false)
    {
        if (string.IsNullOrEmpty(uri) || !System.Uri.TryCreate(uri, UriKind.Absolute, out var address) || !address.IsFile)
        {
            return new AudioClipRequest(uri ?? string.Empty, null, type, "Cannot load audio from " + (uri ?? "(none)") + ": not a local file address.", streaming);
        }
        string path = address.LocalPath;
        return new AudioClipRequest(uri, path, type == AudioType.UNKNOWN ? AudioFileDecoder.TypeOf(path) : type, null, streaming);
    }

    /// <summary>The largest sound file read (about 25 minutes of CD-quality wave).</summary>
    public const long MaxFileBytes = 256L * 1024 * 1024;

    private void Load()
    {
        done = true;
        try
        {
            // A pipe or a device would block the read, or never end: regular files only, of a bounded
            // size. Those report no length here, as an empty file does.
            long length = new FileInfo(path!).Length;
            if (length == 0)
            {
                throw new IOException("the file is empty or not a regular file.");
            }
            if (length > MaxFileBytes)
            {
                throw new IOException("the file is larger than " + (MaxFileBytes >> 20) + " MB.");
            }
            using var stream = File.OpenRead(path!);
            if (!stream.CanSeek)
            {
                throw new IOException("the file is not a regular file.");
            }
            result = AudioFileDecoder.Decode(Path.GetFileNameWithoutExtension(path!), stream, type);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException or NotSupportedException)
        {
            failure = ex switch
            {
                FileNotFoundException or DirectoryNotFoundException => "Cannot load audio from " + Uri + ": the file does not exist.",
                InvalidDataException => "Cannot decode audio from " + Uri + ".",
                _ => "Cannot read audio from " + Uri + ".",
            };
            failureDetails = ex.Message;
        }
    }
}
