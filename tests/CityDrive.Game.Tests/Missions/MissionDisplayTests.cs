/*
 * Checks what missions show and how the world reports back to them: the offer dialog and its
 * texts, the display that follows a mission, start and finish zones, and a character riding in a
 * car. Panel and Dialog build the interface by hand, and Zone lets a test hand a collider to a
 * trigger without any physical contact. Zones pass contacts on to their mission, so those tests
 * read the result from the mission's state or its recorded reports. Each test builds what it needs
 * and shares no state with the others.
 */
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.Missions;
using CityDrive.Game.UI;
using CityDrive.Game.Vehicles;
using static CityDrive.Game.Tests.Missions.MissionRig;

namespace CityDrive.Game.Tests.Missions;

public class MissionDisplayTests
{
    /// <summary>A zone whose contacts a test hands in.</summary>
    public sealed class Zone : MissionTrigger
    {
        /// <summary>
        /// Hands the collider straight to the trigger's own handler, so its checks of layer, driver
        /// and tag still run.
        /// </summary>
        public void Enter(Collider other) => TriggerEnter(other);
    }

    /// <summary>
    /// The CanvasGroup goes on first, so it is already there when the GUIGroup is added.
    /// </summary>
    private static GUIGroup Panel(TestWorld world, string name, SceneObject parent)
    {
        var obj = world.Create(name, parent);
        obj.AddComponent<CanvasGroup>();
        return obj.AddComponent<GUIGroup>();
    }

    private static EnterMissionUI Dialog(TestWorld world)
    {
        var obj = world.Create("Dialog");
        var dialog = obj.AddComponent<EnterMissionUI>();
        dialog.rootGroup = Panel(world, "Root", obj);
        dialog.lockTimerUI = Panel(world, "Lock", dialog.rootGroup.SceneObject);
        dialog.enterUI = Panel(world, "Enter", dialog.rootGroup.SceneObject);
        dialog.lockTimerText = world.Create("Time", dialog.lockTimerUI.SceneObject).AddComponent<Text>();
        dialog.missionNameText = world.Create("Name", obj).AddComponent<Text>();
        dialog.reward = world.Create("Reward", obj).AddComponent<Text>();
        dialog.acceptButton = world.Create("Start", obj).AddComponent<Button>();
        dialog.cancelButton = world.Create("Close", obj).AddComponent<Button>();
        return dialog;
    }

    [Fact]
    public void AnOfferCopiesTheDefaultsAndOverlaysOnlyWhatTheMissionSets()
    {
        var defaults = new EnterMissionUIConfig { nameID = "default_name", descriptionID = "default_text", backgroundColor = Color.White };
        defaults.missionImage.color = new Color(1f, 0.8f, 0.2f);
        var copy = new EnterMissionUIConfig(defaults);
        // The name and the icon colour are set here, so these two may change and the rest has to
        // come from the defaults.
        copy.Merge(new Mission.UIConfig { name = "parcel", iconColor = new Color(0f, 1f, 0f) });

        Assert.Equal("parcel", copy.nameID);
        Assert.Equal("default_text", copy.descriptionID); // empty texts keep the default
        Assert.Equal(new Color(0f, 1f, 0f), copy.missionImage.color);
        Assert.Equal(Color.White, copy.backgroundColor); // transparent black means "not set"
        // The copy has its own picture record: the display's defaults stay as configured.
        Assert.Equal(new Color(1f, 0.8f, 0.2f), defaults.missionImage.color);
    }

    [Fact]
    public void ALockedDialogShowsOnlyTheLockAndTheStartAnswersOneTapOnly()
    {
        using var world = new TestWorld();
        var dialog = Dialog(world);
        int starts = 0;
        var config = new EnterMissionUIConfig { nameID = "parcel", reward = 2000 };

        dialog.SetUI(config, true, true, () => starts++, null);
        Assert.True(dialog.lockTimerUI!.IsShown);
        Assert.False(dialog.enterUI!.IsShown);
        // 1799.6 seconds are 29 minutes and 59.6 seconds. The fraction is cut off, since rounding
        // would show 30:00.
        dialog.UpdateLockText(1799.6f);
        Assert.Equal("29:59", dialog.lockTimerText!.text);
        // Thousands are grouped with a dot, so this reads two thousand and not two.
        Assert.Equal("2.000", dialog.reward!.text);

        // The same dialog is set up again, so the panels have to swap and not merely start out
        // right.
        dialog.SetUI(config, false, false, () => starts++, null);
        Assert.False(dialog.lockTimerUI.IsShown);
        Assert.True(dialog.enterUI.IsShown);
        dialog.acceptButton!.OnPointerClick(new PointerEventData());
        // The second tap arrives with no frame in between, so the button must stop answering
        // within the first click; otherwise a double tap would start the mission twice.
        dialog.acceptButton.OnPointerClick(new PointerEventData());
        Assert.Equal(1, starts);
    }

    [Fact]
    public void TheDisplayTakesOnTheMissionThatStartsEvenWhenItWasNeverOffered()
    {
        using var world = new TestWorld();
        var display = world.Add<MissionUI>("Display");
        var offered = New<PaidMission>(world, "offered", m => m.ui = display);
        var started = New<PaidMission>(world, "started", m => m.ui = display);
        display.AttachMission(offered);

        // The display is still attached to the other mission, so the start itself has to bring the
        // new one over.
        started.StartMission();
        world.Step();

        Assert.Same(started, display.attachedMission);
        Assert.Same(started, display.ActiveMission);
        Assert.True(display.Enabled);
    }

    [Fact]
    public void AFinishZoneBrakesTheCarAndFinishesOnlyTheRunItWasMeantFor()
    {
        using var world = new TestWorld();
        var mission = New<PaidMission>(world, "zone");
        var zone = world.Create("Finish", mission.SceneObject).AddComponent<Zone>();
        zone.type = MissionTrigger.Type.FINISH;
        zone.mission = mission;
        // The mask has one bit per layer: bit 8 lets in objects on layer 8, which the car is given
        // below.
        zone.mask = 1 << 8;
        var car = world.Create("Car");
        car.Layer = 8;
        // The scene has no ground, so gravity would pull the car down during the run.
        car.AddComponent<Rigidbody>().useGravity = false;
        var controller = car.AddComponent<VDX_CarControllerV3>();
        car.AddComponent<VDX_EnterExitCar>().isPlayerIn = true;
        var body = car.AddComponent<BoxCollider>();

        mission.StartMission();
        world.Step();
        // Contact starts the braking, and the finish follows later: the run is still open after
        // half a second and would be over within two.
        zone.Enter(body);
        world.Run(0.5f);
        // The run ends and a new one starts before the braking is done: the new run goes on.
        mission.FinishMission(Mission.MissionResult.CANCEL);
        world.Frames(3);
        mission.StartMission();
        // Two seconds are enough for the braking begun in the first run to end, so a finish left
        // over from it would show up here as an ended second run.
        world.Run(2f);
        Assert.True(mission.IsRunning);

        // The same zone works for the new run, so dropping the old finish didn't use the zone up.
        zone.Enter(body);
        world.Run(2f);
        Assert.False(mission.IsRunning);
        Assert.Equal(Mission.MissionResult.SUCCESS, mission.Result);
        Assert.True(controller.Exists());
    }

    [Theory]
    // the player sits in the car, the car is tagged for car sharing, the zone hears it
    [InlineData(true, false, true)]
    [InlineData(false, false, false)]
    [InlineData(true, true, false)]
    public void AStartZoneHearsOnlyTheCarThePlayerDrives(bool playerIn, bool carsharing, bool heard)
    {
        using var world = new TestWorld();
        var mission = New<PaidMission>(world, "offer");
        var zone = world.Create("Start", mission.SceneObject).AddComponent<Zone>();
        zone.mission = mission;
        zone.mask = 1 << 8;
        var car = world.Create("Car");
        car.Layer = 8;
        if (carsharing)
        {
            car.Tag = MissionTrigger.CARSHARING_TAG;
        }
        car.AddComponent<Rigidbody>().useGravity = false;
        car.AddComponent<VDX_EnterExitCar>().isPlayerIn = playerIn;
        var body = car.AddComponent<BoxCollider>();

        zone.Enter(body);

        // Comparing the whole list also rules out a second report for one contact.
        Assert.Equal(heard ? new[] { true } : Array.Empty<bool>(), mission.ZoneReports);
    }

    [Fact]
    public void ACharacterSitsOnTheSeatRidesWithTheCarAndGetsOutBesideTheDoor()
    {
        using var world = new TestWorld();
        var car = world.Create("Car");
        var seat = world.Create("Seat", car).AddComponent<SitPlace>();
        seat.Transform.LocalPosition = new Vector3(0.4f, 0.5f, 0f);
        var obj = world.Create("Character");
        var human = obj.AddComponent<MissionHuman>();
        var collider = obj.AddComponent<BoxCollider>();
        obj.Transform.Position = new Vector3(5f, 0f, 5f);

        human.GetOutFromCar(null);
        Assert.Equal(new Vector3(5f, 0f, 5f), obj.Transform.Position); // not in a car: nothing changes

        // Sitting down sets the stage to 1 and turns the collider off; getting out must undo both.
        human.SitInCar(seat);
        Assert.True(human.IsInCar);
        Assert.Equal(1, human.Stage);
        Assert.False(collider.Enabled);
        // The car moves after the character sat down and no frame runs before the check, so the
        // position has to follow through the transform hierarchy.
        car.Transform.Position = new Vector3(10f, 0f, 0f);
        Assert.Equal(seat.Transform.Position, obj.Transform.Position);

        human.GetOutFromCar(null);
        Assert.False(human.IsInCar);
        Assert.Null(human.SitPlace);
        Assert.Equal(0, human.Stage);
        Assert.True(collider.Enabled);
        // A character still parented to the car would be carried along when it drives away. The
        // exit point is compared after the car has moved, so it has to be the seat's present one.
        Assert.Null(obj.Transform.Parent);
        Assert.Equal(seat.EnterPosition, obj.Transform.Position);
    }
}
