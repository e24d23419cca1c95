/*
 * Builds the settings screen with its sliders and toggles and follows values from the widgets to
 * storage and to the static settings the game reads. Build returns the panel inactive, as a Panel
 * of the parts the tests touch. Apply pushes stored values out without opening the screen,
 * activating the root fills the widgets, and deactivating it announces the closing and saves.
 * FPSController, VDX_Settings and the volume classes hold the applied results. The last test wipes
 * the saved game, with and without a cloud account.
 */
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.City;
using CityDrive.Game.Core;
using CityDrive.Game.OnlineServices;
using CityDrive.Game.Tests.Core;
using CityDrive.Game.UI;
using CityDrive.Game.Vehicles;
using ZQ;

namespace CityDrive.Game.Tests.UI;

public class SettingsTests
{
    private sealed class Panel
    {
        public required GameSettings Settings;
        public required Slider Sensitivity;
        public required Slider Sounds;
        public required Slider Music;
        public required Toggle[] Controls;
        public required Toggle Option;
    }

    // The settings screen as a scene holds it: the panel inactive, every widget under it.
    private static Panel Build(TestWorld world)
    {
        var root = world.Create("Settings");
        root.SetActive(false);
        root.AddComponent<RectTransform>();
        var settings = root.AddComponent<GameSettings>();
        // T is known only as a SettingsBehaviour, so the slider is set by reflection. The widget
        // type must therefore have a public field called "slider"; without it GetField returns
        // null and the build throws. The object is switched on after that, so the widget starts
        // with its slider assigned.
        Slider SliderWidget<T>(string name) where T : SettingsBehaviour, new()
        {
            var obj = world.Create(name, root);
            obj.SetActive(false);
            var slider = obj.AddComponent<Slider>();
            var widget = obj.AddComponent<T>();
            typeof(T).GetField("slider")!.SetValue(widget, slider);
            obj.SetActive(true);
            return slider;
        }
        var sensitivity = SliderWidget<SentsivitySettings>("Sensitivity");
        var sounds = SliderWidget<SoundsVolumeSettings>("Sounds");
        var music = SliderWidget<MusicVolumeSettings>("Music");
        var controls = world.Create("Controls", root);
        controls.AddComponent<ControlsTypeSettings>();
        // The toggle's index is the layout's number: 1 goes with ARROWS and 2 with STEERING_WHEEL
        // in the tests below.
        var toggles = Enumerable.Range(0, 3).Select(i => world.Create("Layout" + i, controls).AddComponent<Toggle>()).ToArray();
        var optionObj = world.Create("Option", root);
        optionObj.SetActive(false);
        var option = optionObj.AddComponent<Toggle>();
        var optionWidget = optionObj.AddComponent<SettingsToggle>();
        // Tag and default are set while the object is inactive, so the toggle first wakes with
        // both known.
        optionWidget.prefsTag = "show_hints";
        optionWidget.enabledByDefault = true;
        optionObj.SetActive(true);
        return new Panel { Settings = settings, Sensitivity = sensitivity, Sounds = sounds, Music = music, Controls = toggles, Option = option };
    }

    [Fact]
    public void AFreshInstallationAppliesTheDefaults()
    {
        using var world = new TestWorld();
        var panel = Build(world);

        // The panel is still inactive here: the defaults have to take effect without the screen
        // ever being opened.
        panel.Settings.Apply();

        // The defaults sit midway in the ranges of the sensitivity test: halfway from 0.3 to 1.3
        // is 0.8, and halfway from 0.4 to 1.6 is 1.
        Assert.Equal(0.8f, FPSController.AimSenstivity, 4);
        Assert.Equal(1f, VDX_Settings.Instance.gyroSensitivity, 4);
        Assert.Equal(1f, VDX_Settings.Instance.UIButtonSensitivity, 4);
        Assert.Equal(ControllsType.ARROWS, VDX_Settings.Instance.controllsType);
        Assert.Equal(1f, SoundsVolumeSettings.Volume);
        Assert.Equal(0.5f, MusicVolumeSettings.Volume);
        panel.Settings.SceneObject.SetActive(true);
        Assert.Equal(50f, panel.Sensitivity.value);
        Assert.Equal(100f, panel.Sounds.value);
        Assert.True(panel.Controls[1].IsOn);
        Assert.True(panel.Option.IsOn);
    }

    /// <summary>
    /// The slider's ends, 1 and 100, are stored as 0 and 1. The look speed spans 0.3 to 1.3 and the
    /// car's 0.4 to 1.6, so the lowest setting still leaves some movement.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0.3f, 0.4f)]
    [InlineData(100f, 1f, 1.3f, 1.6f)]
    public void TheSensitivitySliderStoresItsShareAndAppliesItAtOnce(float sliderValue, float stored, float look, float car)
    {
        using var world = new TestWorld();
        var panel = Build(world);
        panel.Settings.SceneObject.SetActive(true);

        panel.Sensitivity.value = sliderValue;

        Assert.Equal(stored, SentsivitySettings.Sensivity, 4);
        Assert.Equal(look, FPSController.AimSenstivity, 4);
        Assert.Equal(car, VDX_Settings.Instance.gyroSensitivity, 4);
    }

    [Fact]
    public void ChangedSettingsAreFoundAgainAndAppliedAtTheNextSceneStart()
    {
        // A persistent world keeps its data on disk, and Restart opens a second world on the same
        // data.
        using var first = new TestWorld(persistent: true);
        var panel = Build(first);
        panel.Settings.SceneObject.SetActive(true);
        panel.Sensitivity.value = 100f;
        panel.Sounds.value = 1f;
        panel.Controls[2].IsOn = true;
        panel.Option.IsOn = false;
        // Closing the panel is what saves the changes, so it has to happen before the restart.
        panel.Settings.SceneObject.SetActive(false);
        first.Step();

        using var second = first.Restart();
        var again = Build(second);
        // Read before Apply. With precision 0 both sides are rounded to whole numbers, so 1.6
        // counts as 2 and the default of 1 would fail.
        Assert.Equal(1.6f, VDX_Settings.Instance.gyroSensitivity, 0);
        again.Settings.Apply();

        Assert.Equal(1.3f, FPSController.AimSenstivity, 4);
        Assert.Equal(1.6f, VDX_Settings.Instance.UIButtonSensitivity, 4);
        // The sound slider was left at 1, its lowest position, which stands for silence.
        Assert.Equal(0f, SoundsVolumeSettings.Volume);
        Assert.Equal(ControllsType.STEERING_WHEEL, VDX_Settings.Instance.controllsType);
        again.Settings.SceneObject.SetActive(true);
        Assert.Equal(100f, again.Sensitivity.value);
        Assert.False(again.Option.IsOn);
        Assert.True(again.Controls[2].IsOn);
    }

    [Fact]
    public void ClosingThePanelAnnouncesItThenSaves()
    {
        using var world = new TestWorld();
        var panel = Build(world);
        // Three separate hooks write to one list, so the order is checked as well as the calls:
        // the panel's own event, the static event, then the save. Listeners therefore run before
        // the data is written.
        var order = new List<string>();
        panel.Settings.onClose.AddListener(() => order.Add("close"));
        GameSettings.onSettingsClosed += () => order.Add("closed");
        GameData.onBeforeSave += () => order.Add("save");
        panel.Settings.SceneObject.SetActive(true);

        panel.Settings.SceneObject.SetActive(false);

        Assert.Equal(new[] { "close", "closed", "save" }, order);
    }

    [Fact]
    public void AStoredLayoutPastTheTogglesSelectsTheLastAndLeavesTheCarsLayout()
    {
        using var world = new TestWorld();
        // Three toggles exist, so 9 is past the end. The screen falls back to the last one, index
        // 2, but that choice must not reach the car.
        Prefs.SetInt(ControlsTypeSettings.PREFS_KEY, 9);
        var panel = Build(world);
        // Set explicitly, so that an unchanged value can be told from one written when the panel
        // opens.
        VDX_Settings.Instance.controllsType = ControllsType.ARROWS;

        panel.Settings.SceneObject.SetActive(true);

        Assert.True(panel.Controls[2].IsOn);
        Assert.Equal(ControllsType.ARROWS, VDX_Settings.Instance.controllsType);
    }

    /// <summary>
    /// Covers a player who is signed out, one whose cloud commit succeeds, and one whose commit
    /// fails. All three must end with a restart and the local key gone.
    /// </summary>
    [Theory]
    [InlineData(false, GameServicesStatus.Success)]
    [InlineData(true, GameServicesStatus.Success)]
    [InlineData(true, GameServicesStatus.InternalError)]
    public void WipingTheSavedGameRestartsWhateverTheCloudAnswers(bool signedIn, GameServicesStatus commit)
    {
        using var fixture = new CloudSaveFixture();
        var world = fixture.World;
        // The restart asks for scene index 0, so the build list needs real scenes to point at.
        world.Content.Add("build.json", "{\"scenes\": [\"Start\", \"Loader\"]}");
        world.Content.Add("Scenes/Start.scene.json", "{\"objects\": []}");
        world.Content.Add("Scenes/Loader.scene.json", "{\"objects\": []}");
        if (signedIn)
        {
            fixture.StartSignedInAndSettled();
            // Set after the sign-in has settled, so the failure meets the later commits and not
            // the start.
            fixture.Services.CommitStatus = commit;
            // A cloud save moments ago: an unforced save would skip the cloud copy.
            GameSaveManager.Save(true);
            fixture.RunUntilIdle();
        }
        GameData.SetInt("player_money_test", 77);
        var panel = Build(world);

        panel.Settings.ClearCloudSave();
        // The wipe waits for the cloud, so the restart request arrives some frames later; five
        // seconds bound the wait.
        Assert.True(world.RunUntil(() => SceneLoader.Storage.Instance.loadScene, 5f));

        Assert.Equal(0, SceneLoader.Storage.Instance.sceneIndex);
        Assert.False(GameData.HasKey("player_money_test"));
        // The uploaded content is inspected just where the commit went through: the wiped key must
        // be missing from the cloud copy too.
        if (signedIn && commit == GameServicesStatus.Success)
        {
            Assert.DoesNotContain(fixture.LastUpload().integers, v => v.key == "player_money_test");
        }
    }
}
