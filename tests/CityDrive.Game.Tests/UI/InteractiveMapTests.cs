/*
 * Tests the city map: projection of world points onto its picture, zooming by button, pinch and
 * speed, panning, markers, pausing and touch input. Each test creates its own TestWorld and gets a
 * wired map from Map, which uses Point for the two reference points that define the projection.
 * Some add icons through Marker. The tests then call the map directly, raise global events or feed
 * touches, advance frames with Step or Run where the result needs time, and read the map's public
 * state. Fields are set while an object is inactive, so they are in place when it is activated.
 */
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.Core;
using CityDrive.Game.UI;
using CityDrive.Game.Vehicles;

namespace CityDrive.Game.Tests.UI;

public class InteractiveMapTests
{
    /// <summary>
    /// The 30 by 40 size gives the icon a diagonal of 50, the number the rim test takes off the
    /// map's radius.
    /// </summary>
    private const string IconTemplate = """{"name": "Icon", "components": [{"type": "RectTransform", "fields": {"sizeDelta": [30, 40]}}, {"type": "Image"}]}""";

    // A 1000 x 1000 m city drawn on a 500 x 500 picture: world (0, 0) at picture (-250, -250).
    internal static InteractiveMap Map(TestWorld world, InteractiveMap.MapType type = InteractiveMap.MapType.STATIC, Action<InteractiveMap>? configure = null)
    {
        // Has to be registered before the Load call below, which resolves the template from this
        // content.
        world.Content.Add("Resources/UI/MapIcon.template.json", IconTemplate);
        var canvas = world.Create("Canvas");
        canvas.AddComponent<Canvas>();
        var root = world.Create("Map", canvas);
        // Kept inactive until every reference and the caller's configure step are in place, so
        // activation sees the finished setup. A field that is read on activation must therefore be
        // set through configure, not on the returned map.
        root.SetActive(false);
        var mask = root.AddComponent<RectTransform>();
        mask.sizeDelta = new Vector2(400f, 300f);
        var picture = world.Create("Picture", root).AddComponent<RectTransform>();
        picture.sizeDelta = new Vector2(500f, 500f);
        var arrow = world.Create("Arrow", root).AddComponent<RectTransform>();
        var icons = world.Create("Icons", picture.SceneObject).AddComponent<RectTransform>();
        var map = root.AddComponent<InteractiveMap>();
        map.type = type;
        map.maskRect = mask;
        map.minimapRect = picture;
        map.positionRect = arrow;
        map.container = icons;
        map.objectTemplate = world.Runtime.Resources.Load<ObjectTemplate>("UI/MapIcon");
        // The two reference points fix the scale: 500 picture units over 1000 m is 0.5 unit per
        // metre on both axes. World X maps to picture X and world Z to picture Y.
        map.bottomLeft = Point(world, picture, new Vector3(0f, 0f, 0f), new Vector2(-250f, -250f));
        map.topRight = Point(world, picture, new Vector3(1000f, 0f, 1000f), new Vector2(250f, 250f));
        configure?.Invoke(map);
        root.SetActive(true);
        return map;
    }

    /// <summary>
    /// Pairs a world position with a mark on the picture. The mark is a child of the picture, so
    /// its anchored position is in the picture's own coordinates and does not depend on how the map
    /// is panned or zoomed.
    /// </summary>
    private static InteractiveMap.GPSPoint Point(TestWorld world, RectTransform picture, Vector3 worldPoint, Vector2 picturePoint)
    {
        var place = world.Create("WorldPoint");
        place.Transform.Position = worldPoint;
        var mark = world.Create("PicturePoint", picture.SceneObject).AddComponent<RectTransform>();
        mark.anchoredPosition = picturePoint;
        return new InteractiveMap.GPSPoint { pos3dTransform = place.Transform, pos2dTransform = mark };
    }

    /// <summary>
    /// Builds the marker inactive because it needs mainMap, and whatever configure sets, before
    /// activation projects it onto the map.
    /// </summary>
    private static T Marker<T>(TestWorld world, InteractiveMap map, Vector3 at, Action<T>? configure = null) where T : MapProjectable, new()
    {
        var obj = world.Create("Marker");
        obj.SetActive(false);
        obj.Transform.Position = at;
        var marker = obj.AddComponent<T>();
        marker.mainMap = map;
        configure?.Invoke(marker);
        obj.SetActive(true);
        return marker;
    }

    /// <summary>
    /// The third argument is a number of decimal places, not a tolerance, so both components are
    /// compared after rounding to three decimals.
    /// </summary>
    private static void AssertNear(Vector2 expected, Vector2 actual)
    {
        Assert.Equal(expected.X, actual.X, 3);
        Assert.Equal(expected.Y, actual.Y, 3);
    }

    /// <summary>
    /// The first two rows are the reference points themselves and the others lie between them. For
    /// (200, 900), X is -250 + 200 * 0.5 = -150 and Y is -250 + 900 * 0.5 = 200.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, -250f, -250f)]
    [InlineData(1000f, 1000f, 250f, 250f)]
    [InlineData(500f, 250f, 0f, -125f)]
    [InlineData(200f, 900f, -150f, 200f)]
    public void WorldPointsProjectLinearlyBetweenTheReferencePoints(float x, float z, float px, float py)
    {
        using var world = new TestWorld();
        var map = Map(world);

        // The height of 37 is absent from every expected value, which shows that world Y plays no
        // part in the projection.
        var p = map.CalculateScreenPosition(new Vector3(x, 37f, z));

        Assert.Equal(px, p.X, 2);
        Assert.Equal(py, p.Y, 2);
    }

    /// <summary>
    /// A default zoom factor of 2 scales the picture by 2 to the power 2, which is 4. The icon is a
    /// descendant of the picture, so it gets 2 / 4 = 0.5 and still appears at its marker scale of 2
    /// on screen.
    /// </summary>
    [Fact]
    public void MarkersSitAtTheirProjectionAtConstantScreenSizeAndGoWithTheirComponent()
    {
        using var world = new TestWorld();
        var map = Map(world, configure: m => m.defaultZoomFactor = 2);
        var marker = Marker<PlaceMapProjectable>(world, map, new Vector3(500f, 0f, 250f), m => m.markerScale = 2f);
        world.Step();

        var icon = map.mapProjectables[marker];
        AssertNear(new Vector2(0f, -125f), icon.anchoredPosition);
        Assert.Equal(new Vector3(0.5f), icon.Transform.LocalScale);
        Assert.Equal(new Vector3(4f), map.minimapRect!.Transform.LocalScale);
        Assert.True(marker.IsProjeted);

        marker.Enabled = false;
        world.Step();
        Assert.Empty(map.mapProjectables);
        // Accepts either way of removing the icon: destroying its component or destroying the
        // whole object.
        Assert.True(icon.IsDestroyed || icon.SceneObject.IsDestroyed);
    }

    [Fact]
    public void ButtonZoomRunsThroughPowersOfTwoAndStopsAtBothEnds()
    {
        using var world = new TestWorld();
        var map = Map(world);
        var seen = new List<float>();
        // Ten presses double the zoom from 1 to 1024 and the last two must leave it there. Each
        // run of 0.3 s lets the zoom change finish before the value is read.
        for (int i = 0; i < 12; i++)
        {
            map.ZoomIn();
            world.Run(0.3f);
            seen.Add(map.zoom);
        }
        Assert.Equal(new[] { 2f, 4f, 8f, 16f, 32f, 64f, 128f, 256f, 512f, 1024f, 1024f, 1024f }, seen);

        // Ten halvings bring 1024 back to 1, and the two extra presses check the lower end.
        for (int i = 0; i < 12; i++)
        {
            map.ZoomOut();
            world.Run(0.3f);
        }
        Assert.Equal(1f, map.zoom);
    }

    /// <summary>
    /// A pinch can leave the zoom between powers of two. From 3, zooming in must reach 4 rather
    /// than 6, and zooming out must reach 2 rather than 1.5.
    /// </summary>
    [Theory]
    [InlineData(true, 4f)]
    [InlineData(false, 2f)]
    public void AfterAPinchButtonZoomGoesToTheNextPowerOfTwo(bool zoomIn, float expected)
    {
        using var world = new TestWorld();
        var map = Map(world);
        // A pinch adds its amount to the zoom at once, without a transition: 1 + 2 = 3.
        map.OnZoom(2f);
        Assert.Equal(3f, map.zoom);

        if (zoomIn)
        {
            map.ZoomIn();
        }
        else
        {
            map.ZoomOut();
        }
        // Part of the way through the change the zoom must not overshoot either neighbouring
        // power. A further 0.2 s completes it, and the final value is compared exactly.
        world.Run(0.1f);
        Assert.InRange(map.zoom, 2f, 4f);
        world.Run(0.2f);

        Assert.Equal(expected, map.zoom);
    }

    [Fact]
    public void PinchZoomStaysBetweenOneAndTheLargestZoom()
    {
        using var world = new TestWorld();
        var map = Map(world);
        // 1 - 50 is held at 1 and 1 + 5000 at 1024. The legend scale is the reciprocal of the
        // zoom, so legend items keep their size on screen.
        map.OnZoom(-50f);
        Assert.Equal(1f, map.zoom);
        map.OnZoom(5000f);
        Assert.Equal(1024f, map.zoom);
        Assert.Equal(new Vector3(1f / 1024f), map.legendScale);
    }

    [Fact]
    public void DragsPanLessTheMoreTheMapIsZoomedAndStayWithinTheLimit()
    {
        using var world = new TestWorld();
        var map = Map(world);
        map.OnMove(new Vector2(30f, 40f));
        Assert.Equal(new Vector2(30f, 40f), map.offset);

        // At zoom 4 a drag of 40 moves the offset by 40 / 4 = 10, taking X from 30 to 40.
        map.ZoomFactor = 4f;
        map.OnMove(new Vector2(40f, 0f));
        Assert.Equal(new Vector2(40f, 40f), map.offset);

        map.ZoomFactor = 1f;
        // The limit applies to the length of the offset, not to each axis, so the assertion
        // measures the vector.
        map.OnMove(new Vector2(1000f, 0f));
        Assert.Equal(200f, map.offset.Length(), 3);
    }

    /// <summary>
    /// The target projects to (0, -125), so the picture shifts by the opposite amount to bring that
    /// point under the centred arrow. A heading of 30 degrees is clockwise from above while UI
    /// rotation about Z runs counter-clockwise, hence 360 - 30 = 330.
    /// </summary>
    [Fact]
    public void AStaticMapOpensCentredOnItsTargetAndTheArrowTurnsWithIt()
    {
        using var world = new TestWorld();
        var player = world.Create("Player");
        player.Transform.Position = new Vector3(500f, 0f, 250f);
        player.Transform.EulerAngles = new Vector3(0f, 30f, 0f);
        var map = Map(world, configure: m => m.target = player.Transform);

        world.Step();

        AssertNear(new Vector2(0f, 125f), map.offset);
        AssertNear(new Vector2(0f, 125f), map.minimapRect!.anchoredPosition);
        AssertNear(Vector2.Zero, map.positionRect!.anchoredPosition);
        Assert.Equal(330f, map.positionRect.Transform.LocalEulerAngles.Z, 2);
    }

    /// <summary>
    /// The share is the speed over 200 km/h, capped at 1. With a maximum factor of 3 the range runs
    /// from 1 to 8, so 100 km/h aims for 1 + 7 * 0.5 = 4.5.
    /// </summary>
    [Theory]
    [InlineData(100f, 0.5f)]
    [InlineData(200f, 1f)]
    [InlineData(300f, 1f)]
    public void TheSpeedZoomHeadsForAShareOfTheRangeByTheTargetsSpeed(float kmh, float share)
    {
        using var world = new TestWorld();
        var car = world.Create("Car");
        // Velocity is in metres per second, so km/h is divided by 3.6.
        car.AddComponent<Rigidbody>().velocity = new Vector3(kmh / 3.6f, 0f, 0f);
        var map = Map(world, InteractiveMap.MapType.DYNAMIC, m =>
        {
            m.target = car.Transform;
            m.dynamicZoomFactor = true;
            m.maxZoomFactor = 3;
        });

        world.Step();

        Assert.Equal(1f + 7f * share, map.targetZoom, 3);
    }

    [Fact]
    public void APinnedMarkerFarAwayOnADynamicMapSitsOnTheRimAboveTheOtherIcons()
    {
        using var world = new TestWorld();
        var player = world.Create("Player");
        player.Transform.Position = new Vector3(500f, 0f, 500f);
        var map = Map(world, InteractiveMap.MapType.DYNAMIC, m => m.target = player.Transform);
        // With the player at the picture's centre, this marker projects 250 units to the right,
        // well beyond the rim. It is pulled straight back along that direction, which is why Y
        // stays 0.
        var pinned = Marker<PlaceMapProjectable>(world, map, new Vector3(1000f, 0f, 500f), m => m.holdInMap = true);
        // Added after the pinned marker, so creation order alone cannot make the pinned icon the
        // last child, which is the one drawn on top.
        Marker<PlaceMapProjectable>(world, map, new Vector3(600f, 0f, 500f));

        world.Step();
        world.Step();

        var icon = map.mapProjectables[pinned];
        // Half the mask's smaller side (150) less the icon's diagonal (50).
        Assert.Equal(100f, icon.anchoredPosition.X, 2);
        Assert.Equal(0f, icon.anchoredPosition.Y, 2);
        Assert.Equal(icon.Transform, map.container!.Transform.GetChild(map.container.Transform.ChildCount - 1));
    }

    [Fact]
    public void ACarsIconHidesWhileThePlayerIsInThatCar()
    {
        using var world = new TestWorld();
        var map = Map(world);
        var carObject = world.Create("Car");
        carObject.SetActive(false);
        var car = carObject.AddComponent<VDX_EnterExitCar>();
        var marker = carObject.AddComponent<CarMapProjectable>();
        marker.mainMap = map;
        carObject.SetActive(true);
        Assert.True(marker.IsProjeted);

        GlobalEvents.OnPlayerInCarStateChanged(true, car);
        Assert.False(marker.IsProjeted);
        Assert.Empty(map.mapProjectables);

        // Leaving some other car must not bring the icon back; the marker compares the event's car
        // with the one on its own object.
        GlobalEvents.OnPlayerInCarStateChanged(false, world.Create("Other").AddComponent<VDX_EnterExitCar>());
        Assert.False(marker.IsProjeted);
        GlobalEvents.OnPlayerInCarStateChanged(false, car);
        Assert.True(marker.IsProjeted);
    }

    [Fact]
    public void OpeningTheMapPausedStopsTimeUntilItCloses()
    {
        using var world = new TestWorld();
        var map = Map(world);
        map.SceneObject.AddComponent<CanvasGroup>();
        map.SceneObject.AddComponent<GUIGroup>();

        map.ShowPaused();
        Assert.Equal(0f, Time.TimeScale);
        Assert.Equal(0f, AudioListener.Volume);

        // The map is closed by deactivating its object, and that alone has to restore both the
        // time scale and the volume.
        map.SceneObject.SetActive(false);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(1f, AudioListener.Volume);
    }

    [Fact]
    public void TwoFingersPinchTheZoomWithoutAJumpWhenTheSecondFingerLands()
    {
        using var world = new TestWorld();
        var map = Map(world);
        var handler = world.Add<MapTouchHandler>("Touch");
        handler.map = map;
        var input = world.Runtime.Input;

        input.BeginTouch(0, new Vector2(100f, 100f));
        input.BeginTouch(1, new Vector2(200f, 100f));
        // The first frame with two fingers records their distance of 100 without zooming, since
        // there is no earlier distance to compare with.
        world.Step();
        Assert.Equal(1f, map.zoom);

        // The distance grows from 100 to 103, and the difference of 3 is added to the zoom: 1 + 3
        // = 4.
        input.MoveTouch(1, new Vector2(203f, 100f));
        world.Step();
        Assert.Equal(4f, map.zoom, 3);

        input.EndTouch(1);
        world.Step();
        world.Step();
        // Clearing the stored distance makes the next pinch start afresh instead of comparing with
        // the old finger positions.
        Assert.Equal(0f, handler.previosTouchDistance);
    }
}
