using CityDrive.Engine.Testing;

namespace CityDrive.Host.Tests;

/// <summary>
/// The default session played twice on one fresh data folder, once for every test that reads its
/// lines: the first start with the player's own music and a screenshot, then a second start that
/// goes on from what the first saved.
/// </summary>
public sealed class DefaultSession : IDisposable
{
    private readonly HostRun host = new();

    public DefaultSession()
    {
        Picture = host.File("view.png");
        // The player's own music, made here: no sound file is kept with the sources.
        string music = host.File("own music");
        Directory.CreateDirectory(Path.Combine(music, "album"));
        File.WriteAllBytes(Path.Combine(music, "morning #1.wav"), SoundFileBytes.Wave(2f));
        File.WriteAllBytes(Path.Combine(music, "album", "Road Trip.OGG"), SoundFileBytes.Vorbis(2f));
        File.WriteAllBytes(Path.Combine(music, "album", "100% bass.mp3"), SoundFileBytes.Mpeg(2f));
        (FirstCode, First) = host.Run("--screenshot", Picture, "--music", music);
        (SecondCode, Second) = host.Run();
        (ThirdCode, Third) = host.Run();
    }

    public string Picture { get; }

    public int FirstCode { get; }

    public string First { get; }

    public int SecondCode { get; }

    public string Second { get; }

    public int ThirdCode { get; }

    public string Third { get; }

    public void Dispose() => host.Dispose();
}
