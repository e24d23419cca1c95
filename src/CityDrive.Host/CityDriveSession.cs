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
        new MainMenuChapter(),
        new GameSceneChapter(),
        new FirstLaunchChapter(),
        new GetInChapter(),
        new HelpBadgeChapter(),
        new CarControlsChapter(),
        new MinimapChapter(),
        new GasStationChapter(),
        new GameTutorialChapter(),
        new MissionChapter(),
        new ShootingGalleryChapter(),
        new JewelleryRobberyChapter(),
        new CarServiceChapter(),
        new DailyBonusChapter(),
        new ShopChapter(),
        new ShowroomChapter(),
        new CarSaleChapter(),
        new PistolChapter(),
        new RunOverChapter(),
        new ParkedCarChapter(),
        new StreetRaceChapter(),
        new DragRaceChapter(),
        new TimeTrialChapter(),
        new RandomRaceChapter(),
        new RouteDriverChapter(),
        new PoliceCarChapter(),
        new SuspectPursuitChapter(),
        new CarAccidentChapter(),
        new TrailerChapter(),
        new TaxiChapter(),
        new ParkingChapter(),
        new CarSharingChapter(),
        new SpeedCameraAndPostChapter(),
        new CollectibleAndPropChapter(),
        new NightfallChapter(),
        new PauseChapter(),
        new SettingsChapter(),
        new MapChapter(),
        new RadioChapter(),
        new ShareChapter(),
        new OnlineChapter(),
        new ScreenshotChapter(),
        new GameSummaryChapter(),
    ];

    /// <summary>The job missions alone: a parking level, a taxi ride, a car rented by the minute, a drug bust, a hostage release, a cargo run, a trailer delivery, the two thefts, the run to the hideout, the car transportation, the carjacking, the abandoned police car, the victim mission and the boat on its water path.</summary>
    public static IReadOnlyList<SessionChapter> JobChapters() =>
    [
        new MainMenuChapter(),
        new GameSceneChapter(),
        new FirstLaunchChapter(takeTheTour: false),
        new GetInChapter(),
        new ParkingChapter(),
        new TaxiChapter(),
        new CarSharingChapter(),
        new DrugBustChapter(),
        new HostageReleaseChapter(),
        new CargoRunChapter(),
        new TrailerDeliveryChapter(),
        new AtmTheftChapter(),
        new WheelTheftChapter(),
        new HideoutRunChapter(),
        new CarTransportationChapter(),
        new CarjackingChapter(),
        new AbandonedPoliceCarChapter(),
        new VictimChapter(),
        new BoatChapter(),
        new ScreenshotChapter(),
        new GameSummaryChapter(),
    ];

    /// <summary>Straight from the game scene into online free ride.</summary>
    public static IReadOnlyList<SessionChapter> OnlineChapters() =>
    [
        new MainMenuChapter(),
        new GameSceneChapter(),
        new FirstLaunchChapter(takeTheTour: false),
        new GetInChapter(),
        new OnlineChapter(),
        new ScreenshotChapter(),
        new GameSummaryChapter(),
    ];

    /// <summary>A player of another game met on a room server: both drive, switch lights, honk and chat.</summary>
    public static IReadOnlyList<SessionChapter> OnlinePeerChapters() =>
    [
        new MainMenuChapter(),
        new GameSceneChapter(),
        new GetInChapter(),
        new OnlinePeerChapter(),
        new ScreenshotChapter(),
        new GameSummaryChapter(),
    ];

    public int Run(Runtime runtime, FramePacer pacer)
    {
        Game.UI.MusicStorageProxy.userMusicFolder = options.MusicFolder;
        using var session = new SessionContext(runtime, pacer, view, options);
        if (options.TimeOfDay is { } hour)
        {
            // The day cycle takes its start from the scene once it is built, before its first frame.
            runtime.Scenes.SceneLoaded += (_, _) =>
            {
                if (Game.City.EnvironmentController.Instance is { } environment)
                {
                    environment.defaultPosition = Game.City.EnvironmentController.AngleOfHour(hour);
                }
            };
        }
        var chapters = options.Session switch
        {
            HostOptions.JobsSession => JobChapters(),
            HostOptions.OnlineSession => OnlineChapters(),
            HostOptions.PeerSession => OnlinePeerChapters(),
            _ => Chapters(),
        };
        if (options.SkippedChapters.FirstOrDefault(t => !chapters.Any(c => string.Equals(c.Title, t, StringComparison.OrdinalIgnoreCase))) is { } unknown)
        {
            view.Line("! --skip-chapter: this session has no chapter titled \"" + unknown + "\"");
            return ExitCodes.BadOptions;
        }
        return Play(session, chapters, runtime);
    }

    /// <summary>
    /// Plays the chapters in turn, each from its start, under its title as a heading. A chapter that
    /// fails says which step failed and why; the session goes on with the next one (an essential
    /// one ends it) and ends with a failure that the last line names.
    /// </summary>
    private int Play(SessionContext session, IReadOnlyList<SessionChapter> chapters, Runtime runtime)
    {
        foreach (var chapter in chapters)
        {
            if (runtime.QuitRequested)
            {
                break;
            }
            if (options.SkipsChapter(chapter.Title))
            {
                view.Line("== " + chapter.Title + " (left out)");
                continue;
            }
            view.Line("== " + chapter.Title);
            session.ResetStep();
            bool played;
            try
            {
                played = GoTo.Reach(session, chapter.Start) && chapter.Play(session);
            }
            catch (InvalidOperationException broken)
            {
                // Content a chapter needs is missing (a marker, the game scene): said, and the chapter fails.
                session.Fail(broken.Message);
                played = false;
            }
            if (!played)
            {
                session.FailedChapters.Add(chapter.Title);
                // The chapter's last word, and the cause a shared step gave when that was something else.
                string why = session.LastLine ?? session.Problem ?? "it gave no reason";
                if (session.Problem is { } cause && cause != why)
                {
                    why += " (" + cause + ")";
                }
                view.Line("! the chapter \"" + chapter.Title + "\" failed" + (session.Step is null ? string.Empty : " at " + session.Step) + ": " + why);
                session.Driver.ReleaseAll();
                session.Walker.ReleaseStick();
                if (chapter.Essential)
                {
                    break;
                }
            }
        }
        if (runtime.QuitRequested)
        {
            view.Line("! the game quit before the session's last chapter");
        }
        if (session.FailedChapters.Count > 0)
        {
            view.Line("! chapters that failed: " + string.Join(", ", session.FailedChapters.Select(t => "\"" + t + "\"")));
            return ExitCodes.Unfinished;
        }
        return runtime.QuitRequested ? ExitCodes.Unfinished : ExitCodes.Done;
    }
}

