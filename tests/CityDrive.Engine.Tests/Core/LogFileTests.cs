/*
 * Checks how FileLogSink moves a full log aside to a single older file, and how Log.Excerpt
 * shortens a long record. The sink tests write through a real file with a small byte limit and
 * read the results back after the sink is disposed. xUnit builds a new instance for each test
 * case, so the constructor and Dispose give every case its own temporary folder.
 */
namespace CityDrive.Engine.Tests;

public sealed class LogFileTests : IDisposable
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "citydrive-log-" + Guid.NewGuid().ToString("N"));

    public LogFileTests() => Directory.CreateDirectory(folder);

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private static LogEntry Line(string text) => new(LogLevel.Info, text, 0);

    [Fact]
    public void AFullLogBecomesTheOneOlderFileAndANewOneStarts()
    {
        string path = Path.Combine(folder, "log.txt");
        using (var sink = FileLogSink.Open(path, maxBytes: 100))
        {
            for (int i = 0; i < 30; i++)
            {
                sink.Write(Line("line " + i.ToString("00", System.Globalization.CultureInfo.InvariantCulture)));
            }
        }

        Assert.InRange(new FileInfo(path).Length, 0, 100);
        Assert.InRange(new FileInfo(path + FileLogSink.OlderSuffix).Length, 100, 100 + 20);
        Assert.EndsWith("[info] line 29\n", File.ReadAllText(path));
        // Thirty records of 15 bytes fill the log several times, so each move has to replace the
        // older file rather than add another.
        Assert.Equal(2, Directory.GetFiles(folder).Length);
    }

    [Fact]
    public void AFullLogFoundAtOpeningIsMovedAsideFirst()
    {
        string path = Path.Combine(folder, "log.txt");
        File.WriteAllText(path, new string('x', 200));
        // This earlier older file is given up: the 200 characters take its place when the sink
        // opens.
        File.WriteAllText(path + FileLogSink.OlderSuffix, "older still");
        using (var sink = FileLogSink.Open(path, maxBytes: 100))
        {
            sink.Write(Line("fresh"));
        }
        Assert.Equal("[info] fresh\n", File.ReadAllText(path));
        Assert.Equal(new string('x', 200), File.ReadAllText(path + FileLogSink.OlderSuffix));
    }

    [Fact]
    public void AFolderInTheLogsPlaceIsRefusedAtOpening()
    {
        string path = Path.Combine(folder, "log.txt");
        Directory.CreateDirectory(path);
        var ex = Assert.Throws<IOException>(() => FileLogSink.Open(path));
        Assert.Contains("is a folder", ex.Message);
    }

    [Theory]
    [InlineData(10, 10, false)]
    [InlineData(301, 300, true)]
    [InlineData(100_000, 300, true)]
    public void ALongRecordIsQuotedByItsStartAndItsLength(int length, int kept, bool cut)
    {
        string text = new('r', length);
        string excerpt = Log.Excerpt(text);
        Assert.StartsWith(new string('r', kept), excerpt);
        Assert.Equal(cut, excerpt.EndsWith("... (" + length + " characters)", StringComparison.Ordinal));
        // The allowance of 30 covers the ending: "... (100000 characters)" is 23 characters long.
        Assert.True(excerpt.Length <= Log.ExcerptLength + 30);
    }

    [Fact]
    public void AnExcerptNeverSplitsACharacterPair()
    {
        // The pair straddles the limit, so a cut at exactly ExcerptLength would keep only its
        // first half. The cut has to move back by one, leaving just the a's.
        string text = new string('a', Log.ExcerptLength - 1) + "\uD83D\uDE97" + new string('b', 50);
        Assert.Equal(new string('a', Log.ExcerptLength - 1) + "... (" + text.Length + " characters)", Log.Excerpt(text));
    }
}
