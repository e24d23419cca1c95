/*
 * Checks what appears and disappears around a mission: its zones, the objects it owns, objects
 * held by the manager, events that show by chance and the popups of a first completion. The tests
 * start and finish small missions and read the active state of scene objects between the steps. A
 * step or a few frames follow a start or a finish before the state is read, because the changes
 * need not be complete when the call returns. Objects under a mission follow that mission alone,
 * while the manager's objects react to whichever mission runs.
 */
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.Core;
using CityDrive.Game.Missions;
using CityDrive.Game.UI;
using static CityDrive.Game.Tests.Missions.MissionRig;

namespace CityDrive.Game.Tests.Missions;

public class MissionObjectTests
{
    /// <summary>
    /// Adds nothing of its own, so the test sees the behaviour of EventMission itself.
    /// </summary>
    public sealed class ChanceEvent : EventMission
    {
    }

    private static MissionTrigger Zone(TestWorld world, SceneObject mission, MissionTrigger.Type type)
    {
        var zone = world.Create(type + " zone", mission).AddComponent<MissionTrigger>();
        zone.type = type;
        return zone;
    }

    [Fact]
    public void ZonesAndObjectsFollowTheRunAndAStartZoneStaysWhileTheMissionIsLocked()
    {
        using var world = new TestWorld();
        MissionTrigger? start = null;
        MissionTrigger? finish = null;
        MissionObject? during = null;
        MissionObject? outside = null;
        // Zones and objects are made inside the set-up callback as children of the mission, which
        // finds its start and end trigger among them.
        var mission = New<PaidMission>(world, "zones", m =>
        {
            start = Zone(world, m.SceneObject, MissionTrigger.Type.START);
            finish = Zone(world, m.SceneObject, MissionTrigger.Type.FINISH);
            during = world.Create("Cones", m.SceneObject).AddComponent<MissionObject>();
            outside = world.Create("Sign", m.SceneObject).AddComponent<MissionObject>();
            // This type turns the rule round: the sign shows while the mission is idle and hides
            // during the run, the opposite of the cones.
            outside.type = MissionObject.MissionObjectType.DISABLE_OWNED;
        });
        Assert.Same(start!.Transform, mission.StartTrigger);
        Assert.Same(finish!.Transform, mission.EndTrigger);
        // Reads the states anew at each call, in the order start zone, finish zone, cones, sign.
        // Idle gives true, false, false, true.
        bool[] Shown() => [start.SceneObject.ActiveSelf, finish.SceneObject.ActiveSelf, during!.SceneObject.ActiveSelf, outside!.SceneObject.ActiveSelf];

        Assert.Equal(new[] { true, false, false, true }, Shown());
        mission.StartMission();
        world.Step();
        Assert.Equal(new[] { false, true, true, false }, Shown());
        mission.FinishMission(Mission.MissionResult.SUCCESS);
        world.Frames(3);
        Assert.False(mission.Available); // locked for half an hour, and still offered in its zone
        Assert.Equal(new[] { true, false, false, true }, Shown());
        // Hiding goes further than the idle state: the start zone and the sign, which normally
        // show between runs, go as well.
        mission.HideMission();
        Assert.Equal(new[] { false, false, false, false }, Shown());
    }

    /// <summary>
    /// The mask has one bit per mission type: 1 &lt;&lt; 1 matches SIDE and not MAIN, and -1 has
    /// all bits set and matches both. A match hides the object, but in an online mission one that
    /// supports online play stays although the mask matches, as the fourth case shows.
    /// </summary>
    [Theory]
    // object's mission mask, supports online, mission type, online mission, shown during the run
    [InlineData(-1, false, Mission.Type.MAIN, false, false)]
    [InlineData(1 << 1, false, Mission.Type.MAIN, false, true)] // only side missions hide it
    [InlineData(1 << 1, false, Mission.Type.SIDE, false, false)]
    [InlineData(-1, true, Mission.Type.MAIN, true, true)]
    [InlineData(-1, false, Mission.Type.MAIN, true, false)]
    public void TheManagersObjectsHideForTheMissionsTheyNameAndComeBackAfter(int mask, bool supportOnline, Mission.Type type, bool online, bool shown)
    {
        using var world = new TestWorld();
        var manager = Manager(world);
        var mo = world.Add<MissionObject>("Traffic Barrier");
        mo.missionMask = mask;
        mo.supportOnline = supportOnline;
        // The barrier isn't a child of the mission, so being in this list is what ties it to
        // missions.
        manager.objects.Add(mo);
        var mission = New<PaidMission>(world, "run", m =>
        {
            m.type = type;
            m.isOnlineMission = online;
        });
        mission.StartMission();
        world.Step();
        Assert.Equal(shown, mo.SceneObject.ActiveSelf);
        mission.FinishMission(Mission.MissionResult.CANCEL);
        world.Frames(3);
        Assert.True(mo.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Zero and one hundred are the ends of the scale, so the outcome doesn't hang on a random
    /// draw.
    /// </summary>
    [Theory]
    [InlineData(0f, false)]
    [InlineData(100f, true)]
    public void AnEventShowsByItsChanceAndSaysSo(float chance, bool shown)
    {
        using var world = new TestWorld();
        var mission = New<ChanceEvent>(world, "abandoned_car", m => m.chance = chance);
        Assert.Equal(shown, mission.EventShown);
    }

    [Fact]
    public void ThreePopupsOfAFirstCompletionComeAFifthOfASecondApart()
    {
        using var world = new TestWorld();
        var mission = New<PaidMission>(world, "first");
        var controller = world.Create("Popups");
        // Kept inactive until the popups, their missions and the layout are in place, then
        // activated once.
        controller.SetActive(false);
        var cascade = controller.AddComponent<MissionPopupController>();
        var popups = new List<TimedPopup>();
        for (int i = 0; i < 3; i++)
        {
            var obj = world.Create("Popup " + i, controller);
            obj.AddComponent<CanvasGroup>();
            var popup = obj.AddComponent<TimedPopup>();
            popups.Add(popup);
            cascade.popups.Add(new MissionPopupController.Popup { popup = popup, missions = { mission } });
        }
        cascade.layout = world.Create("Layout", controller).AddComponent<VerticalLayoutGroup>();
        controller.SetActive(true);
        Assert.All(popups, p => Assert.False(p.SceneObject.ActiveSelf));

        mission.StartMission();
        world.Step();
        mission.FinishMission(Mission.MissionResult.SUCCESS);
        world.Step();
        // The first popup comes up at once and the third must still be waiting. At a fifth of a
        // second apart it is due at about 0.4 seconds, which the 0.45 below covers.
        Assert.True(popups[0].IsShown);
        Assert.False(popups[2].IsShown);
        Assert.True(cascade.layout.Enabled);
        world.Run(0.45f);
        Assert.All(popups, p => Assert.True(p.IsShown));
        world.Run(0.3f);
        // The layout works while the popups are coming in and is switched off shortly after the
        // last, here within 0.75 seconds of the first.
        Assert.False(cascade.layout.Enabled);
    }
}
