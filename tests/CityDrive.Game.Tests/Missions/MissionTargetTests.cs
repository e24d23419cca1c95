/*
 * Checks that a mission's screen markers in camTargets and its map markers in mapTargets agree as
 * targets are added, replaced, hidden and removed. Scene builds a world with a camera, a marker
 * manager and one mission, and Point adds places to mark. The tests call the mission's target
 * methods and read both collections straight after, without stepping a frame, so the changes must
 * be made within the calls.
 */
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.Missions;
using CityDrive.Game.UI;
using static CityDrive.Game.Tests.Missions.MissionRig;

namespace CityDrive.Game.Tests.Missions;

public class MissionTargetTests
{
    /// <summary>
    /// The refs are paths that begin with the root's name, so renaming "Marker", "Icon" or "Title"
    /// here means changing the matching ref as well.
    /// </summary>
    private const string Marker = """
        {"name": "Marker", "components": [{"type": "RectTransform"}, {"type": "CameraTargetV2", "fields": {
          "image": {"ref": "Marker/Icon", "component": "Image"}, "text": {"ref": "Marker/Title", "component": "Text"}}}],
         "children": [{"name": "Icon", "components": [{"type": "RectTransform"}, {"type": "Image"}]},
                      {"name": "Title", "components": [{"type": "RectTransform"}, {"type": "Text"}]}]}
        """;

    /// <summary>
    /// The world is handed over open: the caller owns it and must dispose it, which the tests do
    /// with a using on the returned value.
    /// </summary>
    private static (TestWorld World, PaidMission Mission) Scene()
    {
        var world = new TestWorld();
        world.Content.Add("Resources/UI/Marker.template.json", Marker);
        world.Content.Add("Resources/UI/MapTarget.template.json", """{"name": "Map Target", "components": [{"type": "MapProjectable"}]}""");
        world.Create("Camera").AddComponent<Camera>();
        var canvas = world.Create("Markers");
        // The object stays inactive until the manager has its template and default picture, so
        // both are set when it wakes.
        canvas.SetActive(false);
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<RectTransform>();
        var manager = canvas.AddComponent<CameraTargetManager>();
        manager.targetTemplate = Resources.Load<ObjectTemplate>("UI/Marker");
        manager.defaultTarget = new Sprite("pin");
        canvas.SetActive(true);
        var mission = New<PaidMission>(world, "targets", m => m.targetPrefab = Resources.Load<ObjectTemplate>("UI/MapTarget"));
        return (world, mission);
    }

    private static Engine.Transform Point(TestWorld world, string name, float x)
    {
        var point = world.Create(name);
        point.Transform.Position = new Vector3(x, 0f, 30f);
        return point.Transform;
    }

    [Fact]
    public void ApplyingASecondTargetLeavesOnlyItMarkedOnScreenAndOnTheMap()
    {
        var (world, mission) = Scene();
        using var _ = world;
        var first = Point(world, "First", 0f);
        var second = Point(world, "Second", 20f);

        // ApplyTarget replaces the marks made before it, whereas AddTarget in the tests below
        // keeps them.
        mission.ApplyTarget(first, "mission_destination", true, false, null, false, true);
        mission.ApplyTarget(second, "mission_destination", true, false, null, false, true);

        Assert.Single(mission.camTargets);
        Assert.Same(second, mission.camTarget!.target);
        Assert.Equal(new[] { second }, mission.mapTargets.Keys);
        Assert.Null(CameraTargetManager.FindTarget(first));
        var mapMarker = mission.mapTargets[second];
        Assert.True(mapMarker.holdInMap);
        Assert.True(mapMarker.staticMarker);
        Assert.Same(CameraTargetManager.Instance!.defaultTarget, mapMarker.icon); // the marker manager's default picture
    }

    [Fact]
    public void AddingTheSameTargetAgainMovesItsOneMapMarker()
    {
        var (world, mission) = Scene();
        using var _ = world;
        var target = Point(world, "Moving", 0f);
        mission.AddTarget(target, "x", false, false, null, false, true);
        var marker = mission.mapTargets[target];
        // Only the place moves here. The marker must take the new position from the second
        // AddTarget call and remain the same object, not a new one.
        target.Position = new Vector3(50f, 0f, 0f);

        mission.AddTarget(target, "x", false, false, null, false, true);

        Assert.Single(mission.mapTargets);
        Assert.Same(marker, mission.mapTargets[target]);
        Assert.Equal(new Vector3(50f, 0f, 0f), marker.Transform.Position);
        Assert.Single(mission.camTargets);
    }

    [Fact]
    public void RemovingATargetWhoseScreenMarkerWasHiddenElsewhereLeavesItsMapMarker()
    {
        var (world, mission) = Scene();
        using var _ = world;
        var kept = Point(world, "Kept", 0f);
        var removed = Point(world, "Removed", 10f);
        mission.AddTarget(kept, "a", false, false, null, false, true);
        mission.AddTarget(removed, "b", false, false, null, false, true);
        // This goes past the mission: the screen marker disappears, but the mission still has its
        // map marker for the place.
        CameraTargetManager.HideTarget(kept);

        // With no screen marker left to find, this removal leaves the map marker alone, while the
        // one for the other target removes its marker.
        mission.RemoveTarget(kept);
        mission.RemoveTarget(removed);

        Assert.Contains(kept, mission.mapTargets.Keys);
        Assert.DoesNotContain(removed, mission.mapTargets.Keys);
        // ClearTargets also takes away the map marker that the removal left behind.
        mission.ClearTargets();
        Assert.Empty(mission.mapTargets);
        Assert.Empty(mission.camTargets);
    }
}
