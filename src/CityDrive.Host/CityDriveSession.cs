using CityDrive.Engine;
using CityDrive.Host.Chapters;

namespace CityDrive.Host;

/// <summary>
/// The default session after start-up: the game played through its screens only, chapter by chapter,
/// while the terminal follows the city's pedestrians, traffic and junction lights. A chapter that
/// fails ends the session with a failure.
/// </summary>
public sealed class CityDriveSession
{
    private readonly HostOptions options;
    private readonly TerminalView view;

    public CityDriveSession(HostOptions options, TerminalView view)
    {
        this.options = options;
        this.view = view;
    }

    /// <summary>The chapters of the game, in the order they are played.</summary>
    public static IReadOnlyList<SessionChapter> Chapters() =>
    [
        new GameSceneChapter(),
        new GetInChapter(),
        new CarControlsChapter(),
        new GasStationChapter(),
        new MissionChapter(),
        new CarServiceChapter(),
        new DailyBonusChapter(),
        new ShopChapter(),
        new ShowroomChapter(),
        new CarSaleChapter(),
        new PistolChapter(),
        new RunOverChapter(),
        new ScreenshotChapter(),
        new GameSummaryChapter(),
    ];

    public int Run(Runtime runtime, FramePacer pacer)
    {
        using var session = new SessionContext(runtime, pacer, view, options);
        foreach (var chapter in Chapters())
        {
            if (!chapter.Play(session) || runtime.QuitRequested)
            {
                return 1;
            }
        }
        return 0;
    }
}
