/*
 * Checks two map aids. The minimap turns a target's world position into a picture position, and
 * the test compares the moved rectangle, the arrow's angle and the path mesh with worked values.
 * The legend shows or hides icons by mission completion, which it evaluates when its object is
 * activated.
 */
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.Missions;
using CityDrive.Game.UI;

namespace CityDrive.Game.Tests.UI;

public class MinimapAndLegendTests
{
    /// <summary>
    /// Adds nothing to Mission, so the legend test depends on the base class alone.
    /// </summary>
    private sealed class TestMission : Mission
    {
    }

    [Theory]
    [InlineData(MinimapController.MapType.STATIC_MAP)]
    [InlineData(MinimapController.MapType.DYNAMIC_MAP)]
    public void TheSimpleMinimapMovesTheArrowOrThePictureByTheScaledPosition(MinimapController.MapType type)
    {
        using var world = new TestWorld();
        var target = world.Create("Player");
        target.Transform.Position = new Vector3(100f, 0f, 200f);
        target.Transform.EulerAngles = new Vector3(0f, 90f, 0f);
        var picture = world.Create("Picture").AddComponent<RectTransform>();
        var arrow = world.Create("Arrow").AddComponent<RectTransform>();
        var path = world.Create("Path").AddComponent<MinimapPathGraphic>();
        var minimap = world.Add<MinimapController>();
        minimap.target = target.Transform;
        minimap.mapType = type;
        minimap.minimapRect = picture;
        minimap.positionRect = arrow;
        minimap.scaleFactor = 0.5f;
        minimap.positionOffset = new Vector3(-10f, 0f, 0f);
        minimap.drawPath = true;
        minimap.pathGraphic = path;

        world.Step();

        var moved = type == MinimapController.MapType.STATIC_MAP ? arrow : picture;
        // World x and z become picture x and y, scaled first and then offset: 100 * 0.5 - 10 = 40
        // and 200 * 0.5 = 100. A static map moves the arrow, a dynamic one the picture.
        Assert.Equal(new Vector2(40f, 100f), moved.anchoredPosition);
        // A heading of 90 degrees turns the arrow by -90 about Z, which reads back as 270.
        Assert.Equal(270f, arrow.Transform.LocalEulerAngles.Z, 2);
        Assert.Equal(new Vector3(40f, 100f, 0f), path.pathPoint);
        var mesh = path.Mesh();
        Assert.Equal(5, mesh.currentVertCount);
        Assert.Equal(Color.Red, mesh.GetVertex(4).color);
        // Building the mesh consumes the path point and resets it to zero, so the point has to be
        // checked before Mesh is called.
        Assert.Equal(Vector3.Zero, path.pathPoint);
    }

    [Fact]
    public void LegendIconsFollowTheirMissionsWhenTheLegendOpens()
    {
        using var world = new TestWorld();
        var done = world.Add<TestMission>("Done");
        done.missionID = "done";
        Mission.CompleteMission(done);
        var open = world.Add<TestMission>("Open");
        open.missionID = "open";
        var legendObj = world.Create("Legend");
        legendObj.SetActive(false);
        var legend = legendObj.AddComponent<LegendController>();
        SceneObject Icon(string name) => world.Create(name);
        // An empty mission list counts as complete, so the enabling icon shows and the disabling
        // one hides. Null missions are skipped: Half stays hidden only because of open, and All
        // shows with done alone.
        legend.icons = new[]
        {
            new LegendController.MissionLegendIcon { icon = Icon("Empty shown"), mode = LegendController.Mode.ENABLE_ON_COMPLETE },
            new LegendController.MissionLegendIcon { icon = Icon("Empty hidden"), mode = LegendController.Mode.DISABLE_ON_COMPLETE },
            new LegendController.MissionLegendIcon { icon = Icon("Half"), mode = LegendController.Mode.ENABLE_ON_COMPLETE, missions = { done, open, null } },
            new LegendController.MissionLegendIcon { icon = Icon("All"), mode = LegendController.Mode.ENABLE_ON_COMPLETE, missions = { done, null } },
        };

        legendObj.SetActive(true);

        Assert.Equal(new[] { true, false, false, true }, legend.icons.Select(i => i.icon!.ActiveSelf));
        Mission.CompleteMission(open);
        // Completing a mission while the legend is open changes nothing; the icon follows only
        // after it is closed and opened again.
        Assert.False(legend.icons[2].icon!.ActiveSelf);
        legendObj.SetActive(false);
        legendObj.SetActive(true);
        Assert.True(legend.icons[2].icon!.ActiveSelf);
    }
}
