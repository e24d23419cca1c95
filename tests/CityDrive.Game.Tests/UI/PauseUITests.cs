/*
 * Opens the pause menu through GamePause and checks which buttons it offers and how the game is
 * resumed. Build wires a MissionManager, an inactive menu screen with four buttons, and the
 * GamePause that shows it. Each test then pauses with SetPause(true) and reads the buttons'
 * ActiveSelf, or leaves the menu and reads the static GamePause.Paused and Time.TimeScale.
 */
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.Core;
using CityDrive.Game.Missions;
using CityDrive.Game.UI;

namespace CityDrive.Game.Tests.UI;

public class PauseUITests
{
    /// <summary>
    /// Adds nothing to Mission, so its start and its flags are those of the base class.
    /// </summary>
    private sealed class TestMission : Mission
    {
    }

    private sealed class Rig
    {
        public required PauseUI Menu;
        public required GamePause Pause;
        public required MissionManager Manager;
    }

    private static Button Child(TestWorld world, SceneObject parent, string name)
    {
        var obj = world.Create(name, parent);
        obj.AddComponent<RectTransform>();
        return obj.AddComponent<Button>();
    }

    /// <summary>
    /// The screen is inactive while its buttons are assigned and is returned that way, so a test
    /// sees it open through the pause. The pause object is switched on last, when it already knows
    /// its menu.
    /// </summary>
    private static Rig Build(TestWorld world)
    {
        var manager = world.Add<MissionManager>("Missions");
        var screen = world.Create("PauseMenu");
        screen.AddComponent<RectTransform>();
        screen.SetActive(false);
        var menu = screen.AddComponent<PauseUI>();
        menu.restartButton = Child(world, screen, "Restart");
        menu.exitMissionButton = Child(world, screen, "ExitMission");
        menu.connectMultiplayerButton = Child(world, screen, "Connect");
        menu.disconnectMultiplayerButton = Child(world, screen, "Disconnect");
        var pauseObj = world.Create("Pause");
        pauseObj.SetActive(false);
        var pause = pauseObj.AddComponent<GamePause>();
        pause.pauseUI = screen.GetComponent<RectTransform>();
        pauseObj.SetActive(true);
        return new Rig { Menu = menu, Pause = pause, Manager = manager };
    }

    [Fact]
    public void OfflineWithoutAMissionOffersOnlyGoingOnline()
    {
        using var world = new TestWorld();
        var rig = Build(world);

        rig.Pause.SetPause(true);

        Assert.False(rig.Menu.restartButton!.SceneObject.ActiveSelf);
        Assert.False(rig.Menu.exitMissionButton!.SceneObject.ActiveSelf);
        Assert.True(rig.Menu.connectMultiplayerButton!.SceneObject.ActiveSelf);
        Assert.False(rig.Menu.disconnectMultiplayerButton!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void DuringAMissionItsOwnFlagsDecideAndGoingOnlineIsNotOffered()
    {
        using var world = new TestWorld();
        var rig = Build(world);
        var mission = world.Add<TestMission>("Mission");
        // The two flags are set to opposite values, so a menu that treats both buttons alike or
        // mixes them up fails.
        mission.restartAvailable = true;
        mission.missionExitAvailable = false;
        rig.Manager.missions.Add(mission);
        mission.StartMission();

        rig.Pause.SetPause(true);

        Assert.True(rig.Menu.restartButton!.SceneObject.ActiveSelf);
        Assert.False(rig.Menu.exitMissionButton!.SceneObject.ActiveSelf);
        Assert.False(rig.Menu.connectMultiplayerButton!.SceneObject.ActiveSelf);
        Assert.False(rig.Menu.disconnectMultiplayerButton!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void RestartingTheGameResumesFirstThenAsksForTheCurrentScene()
    {
        using var world = new TestWorld();
        var rig = Build(world);
        rig.Pause.SetPause(true);
        // Notes the time scale at the moment of each request. A value of 1 shows that the game was
        // already running again when the scene was asked for, which a check afterwards could not
        // tell.
        var requests = new List<(int Scene, float TimeScale)>();
        GlobalEvents.onIntentToSwitchScene += scene => requests.Add((scene, Time.TimeScale));

        rig.Menu.OnRestartGamePressed();
        rig.Menu.SwitchScene(3);

        Assert.Equal(new[] { (world.Runtime.Scenes.ActiveScene.BuildIndex, 1f), (3, 1f) }, requests);
        Assert.False(GamePause.Paused);
    }

    [Fact]
    public void TheBackKeyOnThePauseMenuResumesTheGame()
    {
        using var world = new TestWorld();
        var rig = Build(world);
        var resume = Child(world, rig.Menu.SceneObject, "Resume");
        // The Escape key has to reach this listener through BackButton; nothing else in the test
        // lifts the pause.
        resume.onClick.AddListener(() => rig.Menu.SetPause(false));
        resume.SceneObject.AddComponent<BackButton>();
        rig.Pause.SetPause(true);
        // A frame with the menu open lets the new button start before the key goes down. Press and
        // release then get a frame each, so the input is seen as a full keystroke.
        world.Step();

        world.Runtime.Input.Press(KeyCode.Escape);
        world.Step();
        world.Runtime.Input.Release(KeyCode.Escape);
        world.Step();

        Assert.False(GamePause.Paused);
        Assert.Equal(1f, Time.TimeScale);
    }
}
