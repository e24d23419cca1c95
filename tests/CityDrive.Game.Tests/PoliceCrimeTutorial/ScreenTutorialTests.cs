/*
 * Exercises the on-screen tutorials: TutorialBehaviour with its child stages, the GUI stages that
 * copy a control onto an overlay, the list-driven TutorialController, and two small timed
 * components. Tutorial builds a plain tutorial, while GuiFixture wires a canvas, a horn and a
 * shared popup for the tests that press buttons. Progress lives in GameData under each prefsTag,
 * so tests that use tutorials load it before building them. Objects are mostly assembled inactive
 * and then switched on, so that components wake with their settings and children in place.
 */
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.Core;
using CityDrive.Game.PoliceCrimeTutorial;
using CityDrive.Game.UI;

namespace CityDrive.Game.Tests.Tutorials;

public class ScreenTutorialTests
{
    /// <summary>
    /// The root stays inactive until its tag is set and its stages are attached, so the tutorial
    /// wakes with all of them present. Passing active as false leaves it asleep, letting the caller
    /// add settings and listeners first.
    /// </summary>
    private static TutorialBehaviour Tutorial(TestWorld world, string tag, int stages, bool active = true)
    {
        var root = world.Create(tag);
        root.SetActive(false);
        var tutorial = root.AddComponent<TutorialBehaviour>();
        tutorial.prefsTag = tag;
        for (int i = 0; i < stages; i++)
        {
            world.Create("Stage" + i, root).AddComponent<TutorialStage>();
        }
        if (active)
        {
            root.SetActive(true);
        }
        return tutorial;
    }

    /// <summary>
    /// Having been viewed overrules everything, even a satisfied dependency. A chained tutorial
    /// with no previous one may start, but one whose previous is unviewed may not. In the sixth row
    /// the chain is satisfied and the missing dependency alone still blocks it.
    /// </summary>
    [Theory]
    // viewed, chained, previous (none / not viewed / viewed), depended, dependency written as viewed, result
    [InlineData(false, false, 0, false, false, true)]
    [InlineData(true, false, 0, true, true, false)]
    [InlineData(false, true, 0, false, false, true)]
    [InlineData(false, true, 1, false, false, false)]
    [InlineData(false, true, 2, false, false, true)]
    [InlineData(false, true, 2, true, false, false)]
    [InlineData(false, false, 0, true, true, true)]
    public void NeedToStartWaitsForTheChainAndTheDependency(bool viewed, bool chained, int previous, bool depended, bool dependencyViewed, bool expected)
    {
        using var world = new TestWorld();
        GameData.Load();
        var tutorial = Tutorial(world, "tutorial_b", 1);
        tutorial.IsViewed = viewed;
        tutorial.hyerarhycal = chained;
        // 0 leaves previous null, 1 attaches an unviewed tutorial and 2 a viewed one.
        if (previous > 0)
        {
            tutorial.previous = Tutorial(world, "tutorial_a", 1);
            tutorial.previous.IsViewed = previous == 2;
        }
        // The dependency is looked up by its key in GameData and not through an object: no
        // tutorial tagged tutorial_dep exists here, and writing 1 under that key is enough to
        // satisfy it.
        tutorial.depended = depended;
        tutorial.dependedTutorialId = "tutorial_dep";
        if (dependencyViewed)
        {
            GameData.SetInt("tutorial_dep", 1);
        }

        Assert.Equal(expected, tutorial.NeedToStart);
    }

    [Fact]
    public void ATutorialStartsByItselfRunsItsStagesInOrderAndIsViewedOnce()
    {
        using var world = new TestWorld();
        GameData.Load();
        // Left inactive so that runOnStart and both listeners are in place before the tutorial can
        // start. Otherwise the activate event could be missed.
        var tutorial = Tutorial(world, "tutorial_garage", 2, active: false);
        tutorial.runOnStart = true;
        var trace = new List<string>();
        tutorial.events.activate.AddListener(() => trace.Add("start"));
        tutorial.events.complete.AddListener(() => trace.Add("complete"));
        tutorial.SceneObject.SetActive(true);
        world.Step();

        Assert.True(tutorial.IsActive);
        Assert.Same(tutorial.tutorialStages[0], tutorial.Current);
        Assert.True(tutorial.tutorialStages[0].IsActive);
        tutorial.tutorialStages[1].Complete(); // not the current stage: the tutorial does not move on
        Assert.Equal(0, tutorial.currentStageIndex);

        tutorial.tutorialStages[0].Complete();
        // The early Complete did not use this stage up: it becomes active in its turn and can then
        // be completed properly.
        Assert.True(tutorial.tutorialStages[1].IsActive);
        tutorial.tutorialStages[1].Complete();

        Assert.False(tutorial.IsActive);
        // Being viewed is stored as 1 under the prefsTag, and this is what keeps NeedToStart false
        // below.
        Assert.Equal(1, GameData.GetInt("tutorial_garage"));
        Assert.Equal(new[] { "start", "complete" }, trace);
        Assert.False(tutorial.NeedToStart);
    }

    [Fact]
    public void ATutorialWithoutStagesCompletesAtOnce()
    {
        using var world = new TestWorld();
        GameData.Load();
        // With no stage to wait for, StartTutorial must finish within the call itself, since the
        // world is not stepped before the checks.
        var tutorial = Tutorial(world, "tutorial_empty", 0);
        int completed = 0;
        tutorial.events.complete.AddListener(() => completed++);

        tutorial.StartTutorial();

        Assert.True(tutorial.IsViewed);
        Assert.False(tutorial.IsActive);
        Assert.Equal(1, completed);
    }

    /// <summary>A canvas with an overlay, a live horn button marked to complete the stage, and a popup shared by two stages.</summary>
    internal sealed class GuiFixture
    {
        public readonly TutorialCanvas Canvas;
        public readonly SceneObject Horn;
        public readonly Button PopupButton;
        public readonly TutorialBehaviour Tutorial;
        public readonly TutorialStageGUI First;
        public readonly TutorialStageGUI Second;
        /// <summary>
        /// Raised by HonkCounter, so it counts presses that reached the car, whether made on the
        /// horn button or on its copy.
        /// </summary>
        public int Honks;

        public GuiFixture(TestWorld world)
        {
            GameData.Load();
            var canvasObject = world.Create("TutorialCanvas");
            Canvas = canvasObject.AddComponent<TutorialCanvas>();
            var overlay = world.Create("Overlay", canvasObject);
            overlay.SetActive(false);
            // The tests read IsShown straight after starting or completing a stage, with no step
            // in between, so the overlay is set up without a fade.
            overlay.AddComponent<GUIGroup>().fade = false;
            Canvas.overlay = overlay.GetComponent<GUIGroup>();

            Horn = world.Create("Horn");
            Horn.AddComponent<RectTransform>();
            var hornButton = Horn.AddComponent<Button>();
            Horn.AddComponent<TutorialButton>();
            // The horn button calls the car's horn, outside the button: its copy calls the same horn.
            var honk = world.Create("Car").AddComponent<HonkCounter>();
            honk.fixture = this;
            // A persistent call is part of the button's own data and so is carried over to a copy.
            // Its target lies outside the button, so both the horn and its copy reach the same
            // counter.
            hornButton.onClick.AddPersistent(new PersistentCall(honk, nameof(HonkCounter.Honk)));

            var popup = world.Create("Popup");
            popup.AddComponent<RectTransform>();
            PopupButton = world.Create("Next", popup).AddComponent<Button>();
            PopupButton.SceneObject.AddComponent<TutorialButton>();
            popup.SetActive(false);

            var root = world.Create("HornTutorial");
            // Stages are wired while the root is inactive, so the tutorial wakes with highlight,
            // popup and completion flags already set.
            root.SetActive(false);
            Tutorial = root.AddComponent<TutorialBehaviour>();
            Tutorial.prefsTag = "tutorial_horn";
            First = world.Create("Press the horn", root).AddComponent<TutorialStageGUI>();
            First.highlightUI = Horn.GetComponent<RectTransform>();
            First.popupUI = popup.GetComponent<RectTransform>();
            Second = world.Create("Read on", root).AddComponent<TutorialStageGUI>();
            Second.popupUI = popup.GetComponent<RectTransform>();
            // Only the second stage completes through the popup's button by default. The first
            // completes through the copy of the horn, unless a test sets this flag on it too.
            Second.completeButtonInPopup = true;
            // The last stage takes the canvas down with it, which is why the overlay is hidden
            // once the tutorial is viewed.
            Second.hideCanvasOnComplete = true;
            root.SetActive(true);
        }
    }

    public sealed class HonkCounter : Behaviour
    {
        /// <summary>
        /// Assigned after the component is created. Until then it is null and a honk is ignored.
        /// </summary>
        internal GuiFixture? fixture;

        public void Honk()
        {
            if (fixture is not null)
            {
                fixture.Honks++;
            }
        }
    }

    [Fact]
    public void AStageShowsALiveCopyOfItsControlAndPressingTheCopyDoesWhatTheControlDoesAndCompletesTheStage()
    {
        using var world = new TestWorld();
        var f = new GuiFixture(world);

        f.Tutorial.StartTutorial();

        var overlay = f.Canvas.overlayTransform!;
        Assert.True(f.Canvas.overlay!.IsShown);
        Assert.Equal(1, overlay.ChildCount);
        var copy = overlay.GetChild(0).SceneObject;
        Assert.NotSame(f.Horn, copy);
        Assert.True(f.First.popupUI!.SceneObject.ActiveSelf);

        // This one click has two effects: the copied persistent call honks, and the listener added
        // for the stage completes it.
        copy.GetComponent<Button>()!.OnPointerClick(new PointerEventData());

        Assert.Equal(1, f.Honks);
        Assert.False(f.First.IsActive);
        Assert.True(f.Second.IsActive);
        // The second stage highlights nothing, so once the first stage's copy is removed the
        // overlay is empty.
        Assert.Equal(0, overlay.ChildCount);
        // The real control outside the overlay completes nothing.
        Assert.Equal(0, f.Horn.GetComponent<Button>()!.onClick.ListenerCount);
    }

    [Fact]
    public void AButtonSharedByTwoStagesCompletesOnlyTheStageThatIsShowingIt()
    {
        using var world = new TestWorld();
        var f = new GuiFixture(world);
        // Both stages now complete through the same button, so a click that ends the first must
        // not also end the second, which becomes active during that click.
        f.First.completeButtonInPopup = true;
        int firstCompletions = 0;
        f.First.events.complete.AddListener(() => firstCompletions++);
        f.Tutorial.StartTutorial();

        f.PopupButton.OnPointerClick(new PointerEventData());
        Assert.True(f.Second.IsActive);
        // One listener means the first stage removed its own and the second added one. A leftover
        // would complete the first stage again on the next click.
        Assert.Equal(1, f.PopupButton.onClick.ListenerCount);

        f.PopupButton.OnPointerClick(new PointerEventData());

        Assert.Equal(1, firstCompletions);
        Assert.Equal(0, f.PopupButton.onClick.ListenerCount);
        Assert.True(f.Tutorial.IsViewed);
        Assert.False(f.Canvas.overlay!.IsShown);
        // The popup is what gets hidden, not the button inside it, so the check has to look at the
        // whole hierarchy.
        Assert.False(f.PopupButton.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void AStageListBlocksTheBackKeyAndOnePressOfItsNextButtonCompletesOneStage()
    {
        using var world = new TestWorld();
        // Only the canvas and overlay of the fixture are needed here. Its horn tutorial is never
        // started.
        var f = new GuiFixture(world);
        var root = world.Create("Panels");
        root.SetActive(false);
        var controller = root.AddComponent<TutorialController>();
        controller.prefsTag = "tutorial_panels";
        var next = world.Create("NextButton");
        next.AddComponent<RectTransform>();
        next.AddComponent<Button>();
        next.AddComponent<TutorialButton>();
        var panels = new[] { world.Create("Panel0"), world.Create("Panel1") };
        foreach (var panel in panels)
        {
            panel.AddComponent<RectTransform>();
            panel.SetActive(false);
        }
        // Both stages share one next button, so a single press could run through both if the
        // second stage reacted to the click that ended the first.
        controller.stages = panels.Select(p => new TutorialController.Stage
        {
            nextStageButton = next.GetComponent<RectTransform>(),
            stageUI = p.GetComponent<RectTransform>(),
        }).ToArray();
        root.SetActive(true);

        controller.StartTutorial();
        // The back key is blocked for as long as the list is running and is given back on
        // completion. BackButton.IsActive is static, so a list that failed to restore it would
        // affect more than its own screen.
        Assert.False(BackButton.IsActive);
        Assert.True(panels[0].ActiveSelf);

        f.Canvas.overlayTransform!.GetChild(0).SceneObject.GetComponent<Button>()!.OnPointerClick(new PointerEventData());
        // The index goes from 0 to 1. A press counted twice would have completed the whole list
        // and marked it viewed.
        Assert.Equal(1, controller.currentStage);
        Assert.False(panels[0].ActiveSelf);
        Assert.True(panels[1].ActiveSelf);
        Assert.False(controller.IsViewed);

        // Takes the last child so that the copy belonging to the second panel is pressed, whatever
        // else is on the overlay.
        f.Canvas.overlayTransform!.Children.Last().SceneObject.GetComponent<Button>()!.OnPointerClick(new PointerEventData());
        Assert.True(controller.IsViewed);
        Assert.True(BackButton.IsActive);
        Assert.False(f.Canvas.overlay!.IsShown);
    }

    [Fact]
    public void AnEmptyStageListCompletesAtOnceAndLeavesTheBackKeyOn()
    {
        using var world = new TestWorld();
        var f = new GuiFixture(world);
        // No stages are assigned, so StartTutorial has to complete at once and must not leave the
        // back key blocked.
        var controller = world.Create("Empty").AddComponent<TutorialController>();
        controller.prefsTag = "tutorial_none";
        controller.canvas = f.Canvas;

        controller.StartTutorial();

        Assert.True(controller.IsViewed);
        Assert.True(BackButton.IsActive);
    }

    [Fact]
    public void TimedEventsFinishAfterTheirDurationUnlessDisabledFirst()
    {
        using var world = new TestWorld();
        var host = world.Create("Timed");
        // Kept inactive while being set up, because enabling the object is what raises onStart and
        // begins the duration.
        host.SetActive(false);
        var timed = host.AddComponent<TimedEvents>();
        timed.duration = 1f;
        int started = 0, finished = 0;
        timed.onStart.AddListener(() => started++);
        timed.onFinish.AddListener(() => finished++);

        host.SetActive(true);
        world.Run(0.5f);
        // Disabled after 0.5 of a duration of 1, so the pending finish is dropped: 2 more seconds
        // pass and finished is still 0.
        host.SetActive(false);
        world.Run(2f);
        Assert.Equal((1, 0), (started, finished));

        host.SetActive(true);
        // Enabling again raises onStart a second time, and 1.2 seconds is enough for a whole new
        // duration, giving two starts and one finish.
        world.Run(1.2f);
        Assert.Equal((2, 1), (started, finished));
    }

    /// <summary>
    /// The first row asks for a random delay with an upper value of zero, which must still set the
    /// stage promptly. The second uses a fixed delay of 2.
    /// </summary>
    [Theory]
    [InlineData(0f, true)]
    [InlineData(2f, false)]
    public void AnAnimatorStageIsSetAfterItsDelay(float delay, bool random)
    {
        using var world = new TestWorld();
        var host = world.Create("Sign");
        host.SetActive(false);
        var animator = host.AddComponent<Animator>();
        var stage = host.AddComponent<StaticAnimatorStage>();
        stage.stage = 3;
        stage.delaySeconds = delay;
        stage.randomDelay = random;

        host.SetActive(true);
        // A zero delay has no halfway point to check. With 2, the integer must still be 0 after 1
        // second.
        if (delay > 0f)
        {
            world.Run(delay * 0.5f);
            Assert.Equal(0, animator.GetInteger("stage"));
        }
        // Runs beyond the delay in both cases: 0.1 seconds in total for a delay of 0, and 1 + 2.1
        // = 3.1 for a delay of 2.
        world.Run(delay + 0.1f);
        Assert.Equal(3, animator.GetInteger("stage"));
    }
}
