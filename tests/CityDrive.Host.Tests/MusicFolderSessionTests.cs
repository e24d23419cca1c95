using System.Buffers.Binary;
using System.Runtime.InteropServices;
using CityDrive.Engine.Testing;

namespace CityDrive.Host.Tests;

/// <summary>Files in the player's music folder that are not sound: the whole game plays on past them.</summary>
[WholeSessions]
public sealed class MusicFolderSessionTests : IDisposable
{
    private readonly HostRun run = new();

    public void Dispose() => run.Dispose();

    [Fact]
    public void APipeAndAWaveHeaderWithoutSoundInTheMusicFolderAreLeftOutAndTheRadioPlaysOn()
    {
        string music = run.File("own music");
        Directory.CreateDirectory(music);
        string pipe = Path.Combine(music, "pipe.mp3");
        Assert.Equal(0, mkfifo(pipe, 0b110_100_100));
        // A header claiming 48,696 s of sound the file does not hold.
        byte[] header = SoundFileBytes.Wave(1f, sampleRate: 44100)[..44];
        BinaryPrimitives.WriteUInt32LittleEndian(header.AsSpan(40), uint.MaxValue);
        File.WriteAllBytes(Path.Combine(music, "header only.wav"), header);

        // The program in a process of its own, so a radio that waits on the pipe shows as a run that never ends.
        var (code, output) = run.Run("--music", music);

        Assert.True(code == ExitCodes.Done, output);
        Assert.Contains("! Music file " + pipe + " is empty or not a regular file; it is left out.", output);
        Assert.Contains("the radio knows 4 tracks, 1 of them the player's own", output);
        // Picked at random among few tracks until it leaves the library: the radio tries it, says why it cannot, and plays on.
        Assert.Contains("the wave file declares 4294967295 bytes of sound but holds 0.", output);
        Assert.DoesNotContain("the radio plays \"header only\"", output);
        Assert.Contains("player switches the radio off", output);
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo(string path, uint mode);
}
