using System.Globalization;
using System.Runtime.CompilerServices;
using CityDrive.Engine;
using CityDrive.Game.Missions;
using CityDrive.Game.PoliceCrimeTutorial;

namespace CityDrive.Host.Chapters;

/// <summary>
/// How the scripted player follows a tutorial mission: reads the open stage's dialog pages one by
/// one with their Next button, and follows the goal the mission marks on screen.
/// </summary>
public static class TutorialGuide
{
    public const string NextButton = "Next";

    private sealed class TourRecord
    {
        public readonly List<int> Stages = new();
        public Action<TutorialMissionStage>? Listener;
    }

    private static readonly ConditionalWeakTable<SessionContext, TourRecord> tours = new();

    /// <summary>From now on prints each completed stage of the game tutorial and keeps its number.</summary>
    public static void FollowTour(SessionContext session)
    {
        var record = tours.GetOrCreateValue(session);
        if (record.Listener is not null)
        {
            return;
        }
        record.Listener = stage =>
        {
            if (RunningTour() is { } tour && Display(tour) is { } display && display.Owns(stage))
            {
                record.Stages.Add(display.CurrentStage);
                session.Line(string.Format(CultureInfo.InvariantCulture, "  game tutorial stage {0} completed", display.CurrentStage));
            }
        };
        TutorialMissionStage.onTutorialStageComplete += record.Listener;
    }

    /// <summary>The stages of the game tutorial completed so far, in order.</summary>
    public static IReadOnlyList<int> TourStages(SessionContext session) => tours.GetOrCreateValue(session).Stages;

    /// <summary>Stops following the game tutorial; the stages it completed, in order.</summary>
    public static IReadOnlyList<int> StopFollowingTour(SessionContext session)
    {
        var record = tours.GetOrCreateValue(session);
        if (record.Listener is not null)
        {
            TutorialMissionStage.onTutorialStageComplete -= record.Listener;
            record.Listener = null;
        }
        return record.Stages;
    }

    public static TutorialMissionUI? Display(Mission? mission) => mission?.ui as TutorialMissionUI;

    /// <summary>The game tutorial while it runs; none otherwise.</summary>
    public static GameTutorialMission? RunningTour()
    {
        var tour = World.FindObjectOfType<GameTutorialMission>(includeInactive: true);
        return tour is not null && tour.IsRunning ? tour : null;
    }

    /// <summary>
    /// Follows every screen tutorial that runs: reads each stage's panel and presses the copy of the
    /// control it shows on the dimmed screen, which does what the control does and moves the tutorial on.
    /// </summary>
    public static bool FollowScreenTutorials(SessionContext session)
    {
        foreach (var tutorial in World.FindObjectsOfType<TutorialBehaviour>())
        {
            if (!tutorial.IsActive || tutorial is not TutorialController controller)
            {
                continue;
            }
            session.Line("  a screen tutorial dims the screen" + (Game.UI.BackButton.IsActive ? string.Empty : "; the back key is blocked while it runs"));
            while (controller.IsActive)
            {
                int stage = controller.currentStage;
                var panel = controller.stages[stage].stageUI?.SceneObject;
                var texts = panel?.GetComponentsInChildren<Text>().Select(t => "\"" + t.text + "\"") ?? Enumerable.Empty<string>();
                session.Line(string.Format(CultureInfo.InvariantCulture, "  the screen tutorial, stage {0}, reads: {1}", stage + 1, string.Join(", ", texts)));
                var overlay = controller.canvas?.overlayTransform;
                var copy = overlay?.Children.LastOrDefault(c => c.SceneObject.Exists())?.SceneObject;
                if (copy is null || !Pointer.Click(copy))
                {
                    session.Line("  the screen tutorial shows no control to press");
                    return false;
                }
                session.Line("  player presses the copy of " + copy.Name + " on the dimmed screen");
                session.Pacer.RunUntil(() => false, 0.3f);
                if (controller.currentStage == stage)
                {
                    session.Line("  the press did not move the screen tutorial on");
                    return false;
                }
            }
            session.Line("  the screen tutorial is viewed" + (Game.UI.BackButton.IsActive ? "; the back key works again" : string.Empty));
        }
        return true;
    }

    /// <summary>Reads and closes every tutorial popup that is open, as the player does on first meeting a feature.</summary>
    public static void ClosePopups(SessionContext session) => ClosePopups(session, World.FindObjectsOfType<SimpleTutorialUI>());

    /// <summary>
    /// Whether a popup that slows the game is open: met on the way by another chapter (driving over a
    /// collectible), it would hold the game nearly still until closed.
    /// </summary>
    public static bool PausingPopupOpen() => Array.Exists(World.FindObjectsOfType<SimpleTutorialUI>(), p => p.pause);

    /// <summary>Reads and closes the popups that slow the game.</summary>
    public static void ClosePausingPopups(SessionContext session) =>
        ClosePopups(session, Array.FindAll(World.FindObjectsOfType<SimpleTutorialUI>(), p => p.pause));

    private static void ClosePopups(SessionContext session, SimpleTutorialUI[] popups)
    {
        foreach (var popup in popups)
        {
            for (int i = 0; i < 10; i++)
            {
                session.Pacer.Frame();
            }
            var texts = popup.SceneObject.GetComponentsInChildren<Text>().Where(t => !string.IsNullOrEmpty(t.text)).Select(t => "\"" + t.text + "\"");
            session.Line("  a tutorial popup reads: " + string.Join(", ", texts));
            if (popup.pause)
            {
                session.Line(string.Format(CultureInfo.InvariantCulture, "  the game slows nearly to a stop under it (time scale {0:0.00})", Time.TimeScale));
            }
            var close = popup.Transform.Find("Close")?.SceneObject;
            if (close is null || !Pointer.Click(close))
            {
                session.Line("  the popup has no close button");
                continue;
            }
            session.Line(string.Format(CultureInfo.InvariantCulture, "  player closes the popup; the game runs at time scale {0:0.00} again", Time.TimeScale));
        }
    }

    /// <summary>The game tutorial holds the player's car where it stopped it (at the gas station, until the refuel).</summary>
    public static bool HoldsCar(SessionContext session) => RunningTour() is not null && session.Car.rigidbody is { isKinematic: true };

    /// <summary>Waits for the display's current stage to open, then reads its pages to the end.</summary>
    public static bool ReadStage(SessionContext session, Mission mission, string name)
    {
        var display = Display(mission);
        if (display is null)
        {
            session.Line("  " + name + " has no tutorial display");
            return false;
        }
        var pacer = session.Pacer;
        if (!pacer.RunUntil(() => display.Stage is { IsRunning: true }, 10f))
        {
            session.Line(string.Format(CultureInfo.InvariantCulture, "  stage {0} of {1} did not open", display.CurrentStage, name));
            return false;
        }
        var stage = display.Stage!;
        while (stage.IsRunning)
        {
            var page = stage.CurrentDialog;
            var next = page?.Transform.Find(NextButton)?.SceneObject;
            if (page is null || next is null)
            {
                session.Line("  a page of " + name + " has no " + NextButton + " button");
                return false;
            }
            if (!pacer.RunUntil(() => next.ActiveInHierarchy && Pointer.CanReceive(next), 10f))
            {
                session.Line("  the " + NextButton + " button of " + name + " never became pressable");
                return false;
            }
            var text = page.GetComponentInChildren<Text>();
            session.Line(string.Format(CultureInfo.InvariantCulture, "  {0}, stage {1}, page {2}: \"{3}\"", name, display.CurrentStage, stage.Current + 1, text?.text ?? string.Empty));
            Pointer.Click(next);
            pacer.RunUntil(() => false, 0.2f);
        }
        return true;
    }

    /// <summary>Reads the game tutorial's open stage when the tutorial runs; nothing otherwise.</summary>
    public static bool ReadTourStage(SessionContext session)
    {
        var tour = RunningTour();
        return tour is null || ReadStage(session, tour, "the game tutorial");
    }

    /// <summary>Waits, while the game tutorial runs, until it marks the given button or point as the goal.</summary>
    public static bool WaitForGoal(SessionContext session, Func<GameTutorialMission, Engine.Transform?> goal, string description, float maxSeconds = 10f)
    {
        var tour = RunningTour();
        if (tour is null)
        {
            return true;
        }
        bool marked = session.Pacer.RunUntil(() => goal(tour) is { } target && tour.camTargets.Exists(t => t.target == target), maxSeconds);
        session.Line(marked ? "  the game tutorial marks " + description : "  the game tutorial did not mark " + description);
        return marked;
    }
}
