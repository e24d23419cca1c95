/*
 * Exercises the spawner that fills the city with pedestrians and traffic cars around the camera.
 * Build lays out the street and returns a Street holding the spawner and its points; a test then
 * changes a limit, the camera, the obstacles or the points, runs the world and examines the
 * spawner's two member lists. Many tests start with a limit of zero, which keeps the street empty
 * until their own conditions are in place. Some place pedestrians or cars by hand and call the
 * spawner's handlers directly.
 */
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Game.City;
using CityDrive.Game.Vehicles;

namespace CityDrive.Game.Tests.City;

/// <summary>
/// The spawner on a street ahead of the camera: a pavement with pedestrian points from 60 m to
/// 140 m and a lane of traffic points from 60 m to 300 m (the last one a dead end).
/// </summary>
public class CityLifeControllerTests
{
    private sealed class Street
    {
        public CityRig Rig = null!;
        public CityLifeController Spawner = null!;
        public TrafficPoint[] Lane = Array.Empty<TrafficPoint>();
        public readonly List<SceneObject> CitizenPoints = new();
    }

    /// <summary>
    /// Expects a fresh rig and places the camera at the origin, 2 m up, looking along +Z, so a
    /// point's z is roughly its distance from the camera. The limit applies to pedestrians and
    /// traffic alike.
    /// </summary>
    private static Street Build(CityRig rig, int limit, bool active = true)
    {
        var street = new Street { Rig = rig };
        rig.Camera(new Vector3(0f, 2f, 0f), Vector3.UnitZ);
        // The walkable edge runs from z 40 to z 160, 20 m past the pedestrian points at either
        // end, so every point lies on the pavement.
        rig.Graph(g =>
        {
            int a = g.AddNode(new Vector3(10f, 0f, 40f));
            int b = g.AddNode(new Vector3(10f, 0f, 160f));
            g.AddEdge(a, b, 3f, CityRig.Pavement);
        });
        for (float z = 60f; z <= 140f; z += 10f)
        {
            var point = rig.World.Create("Citizen Point");
            point.Layer = CityRig.CitizenPointLayer;
            point.Transform.Position = new Vector3(10f, 0f, z);
            point.AddComponent<SphereCollider>().isTrigger = true;
            street.CitizenPoints.Add(point);
        }
        // Thirteen points 20 m apart: index i lies at z 60 + 20i, so Lane[5] is at 160 and the
        // last at 300.
        street.Lane = rig.Chain(Enumerable.Range(0, 13).Select(i => new Vector3(0f, 0f, 60f + i * 20f)).ToArray());
        var obj = rig.World.Create("City Life");
        // The object stays inactive while the component is added and configured, so the spawner
        // does not start with limits other than the requested ones.
        obj.SetActive(false);
        street.Spawner = obj.AddComponent<CityLifeController>();
        street.Spawner.citizenMaxCount = limit;
        street.Spawner.trafficMaxCount = limit;
        obj.SetActive(active);
        return street;
    }

    /// <summary>
    /// With a limit of 50, the expected counts amount to 20 per unit of density: 0.1 gives 2 and
    /// 0.25 gives 5.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(0.1f, 2)]
    [InlineData(0.25f, 5)]
    public void FillsBothPopulationsToTheSavedDensity(float density, int expected)
    {
        using var rig = new CityRig();
        var street = Build(rig, limit: 50);
        TrafficSettings.TrafficDencity = density;
        rig.World.Create("Traffic Settings").AddComponent<TrafficSettings>().ApplySettings();
        // The limits are read before any simulation, so applying the settings must reach the
        // existing spawner at once.
        Assert.Equal(expected, street.Spawner.CitizensMaxCount);
        Assert.Equal(expected, street.Spawner.TrafficMaxCount);

        rig.World.Run(6f);
        Assert.Equal(expected, street.Spawner.citizens.Count);
        Assert.Equal(expected, street.Spawner.trafficCars.Count);
        foreach (var citizen in street.Spawner.citizens)
        {
            Assert.True(citizen.Transform.Position.Z > 50f, "created ahead of the camera, beyond the minimum distance");
            Assert.Same(street.Spawner.Transform, citizen.Transform.Parent);
        }
        foreach (var car in street.Spawner.trafficCars)
        {
            // A forward Z above 0.99 allows about 8 degrees of deviation from the lane.
            Assert.True(car.Transform.Forward.Z > 0.99f, "turned along its lane");
            Assert.NotNull(car.TargetPoint);
        }
    }

    [Fact]
    public void DropsMembersBeyondTheirRangeAndBehindTheViewBeyondHalfOfIt()
    {
        using var rig = new CityRig();
        var street = Build(rig, limit: 0);
        var ahead = rig.Citizen(new Vector3(10f, 0f, 100f));
        var behind = rig.Citizen(new Vector3(10f, 0f, -100f));
        var far = rig.Citizen(new Vector3(10f, 0f, 160f));
        foreach (var c in new[] { ahead, behind, far })
        {
            street.Spawner.AddCitizen(c);
            // Standing still keeps the three at their chosen distances. Those at z 100 and -100
            // are equally far from the camera, so only the viewing direction separates them, while
            // the one at 160 goes for distance alone.
            c.walkable = false;
        }
        rig.World.Run(0.6f);
        Assert.Equal(new[] { ahead }, street.Spawner.citizens);
        // Accepts a removed member either destroyed or merely deactivated, so the test does not
        // depend on how the spawner disposes of it.
        Assert.False(behind.Exists() && behind.SceneObject.ActiveSelf);
        Assert.False(far.Exists() && far.SceneObject.ActiveSelf);
        Assert.True(ahead.SceneObject.ActiveSelf);
    }

    [Fact]
    public void ATrafficCarNeedsFiveMetresClearFromTheTrafficLayer()
    {
        using var rig = new CityRig();
        var street = Build(rig, limit: 0);
        var blocker = rig.World.Create("Roadworks");
        blocker.Layer = CityRig.TrafficLayer;
        blocker.Transform.Position = new Vector3(0f, 1f, 180f);
        // Centred on z 180 and 260 m long, the box spans z 50 to 310 and so covers the whole lane.
        // The limit is raised only afterwards, so no car can appear before the lane is blocked.
        blocker.AddComponent<BoxCollider>().size = new Vector3(4f, 2f, 260f);
        street.Spawner.trafficMaxCount = 1;
        rig.World.Run(3f);
        Assert.Empty(street.Spawner.trafficCars);

        World.Destroy(blocker);
        rig.World.Run(1f);
        Assert.Single(street.Spawner.trafficCars);
    }

    [Fact]
    public void ADeadEndIsNeverATrafficSpawnPoint()
    {
        using var rig = new CityRig();
        var street = Build(rig, limit: 0);
        // Clearing every link turns the whole lane into dead ends, leaving no point eligible.
        foreach (var point in street.Lane)
        {
            point.nextPoints.Clear();
        }
        street.Spawner.trafficMaxCount = 3;
        rig.World.Run(3f);
        Assert.Empty(street.Spawner.trafficPoints);
        Assert.Empty(street.Spawner.trafficCars);
    }

    [Fact]
    public void ACarRoutedIntoADeadEndStopsThere()
    {
        using var rig = new CityRig();
        var street = Build(rig, limit: 0);
        street.Lane[6].nextPoints.Clear();
        var car = rig.Car(new Vector3(0f, 0.1f, 120f), 0f, street.Lane[5]);
        // This car was not created by the spawner, so its arrival handler has to be attached by
        // hand.
        car.onReachDestination += street.Spawner.TrafficCar_onReachDestination;
        rig.World.Run(20f);
        Assert.True(car.SceneObject.ActiveSelf);
        Assert.Null(car.TargetPoint);
        Assert.True(car.Speed < 0.5f);
        // Lane[6], now the dead end, lies at z 180; the range lets the car halt up to 2 m short of
        // it or roll 12 m past.
        Assert.InRange(car.Transform.Position.Z, 178f, 192f);
    }

    [Fact]
    public void WithEveryCandidateBehindTheCameraTheLastPickIsUsedAnyway()
    {
        using var rig = new CityRig();
        var street = Build(rig, limit: 0);
        // Turning the camera round puts all points, which have positive z, behind it. The limit is
        // still zero here, so nothing is picked under the old view.
        rig.Camera(new Vector3(0f, 2f, 0f), -Vector3.UnitZ);
        street.Spawner.citizenMaxCount = 1;
        rig.World.Run(0.3f);
        Assert.Single(street.Spawner.citizens);
    }

    [Fact]
    public void NoPedestrianIsCreatedInsideANoSpawnBox()
    {
        using var rig = new CityRig();
        var street = Build(rig, limit: 0);
        // The box spans z 50 to 150 and x 5 to 15, enclosing every pedestrian point from z 60 to
        // 140.
        street.Spawner.SetCustomObstacles(new[] { new Bounds(new Vector3(10f, 0f, 100f), new Vector3(10f, 10f, 100f)) });
        Assert.False(street.Spawner.IsSpawnPointValid(new Vector3(10f, 0f, 70f)));
        street.Spawner.citizenMaxCount = 2;
        rig.World.Run(3f);
        Assert.Empty(street.Spawner.citizens);

        street.Spawner.ClearCustomObstacles();
        rig.World.Run(1f);
        Assert.Equal(2, street.Spawner.citizens.Count);
    }

    [Fact]
    public void DisablingEmptiesTheCityAndEnablingFillsItAgain()
    {
        using var rig = new CityRig();
        var street = Build(rig, limit: 3);
        rig.World.Run(2f);
        // The scene objects are copied out first, because disabling empties the spawner's lists.
        var members = street.Spawner.citizens.Select(c => c.SceneObject).Concat(street.Spawner.trafficCars.Select(c => c.SceneObject)).ToList();
        Assert.Equal(6, members.Count);
        street.Spawner.citizens[0].KnockDown(false);

        street.Spawner.Enabled = false;
        Assert.Empty(street.Spawner.citizens);
        Assert.Empty(street.Spawner.trafficCars);
        Assert.All(members, m => Assert.False(m.Exists() && m.ActiveSelf));
        // Forty seconds outlasts the delayed removal of the pedestrian knocked down above, showing
        // that nothing left pending brings a member back.
        rig.World.Run(40f);
        Assert.All(members, m => Assert.False(m.Exists() && m.ActiveSelf));

        street.Spawner.Enabled = true;
        rig.World.Run(2f);
        Assert.Equal(3, street.Spawner.citizens.Count);
        Assert.Equal(3, street.Spawner.trafficCars.Count);
    }

    [Fact]
    public void APedestrianArrivingBeyondTheRangeLeavesAndTheOthersWalkOn()
    {
        using var rig = new CityRig();
        var street = Build(rig, limit: 0);
        var citizen = rig.Citizen(new Vector3(10f, 0f, 100f));
        street.Spawner.AddCitizen(citizen);
        rig.World.Step();
        street.Spawner.Citizen_onReachDestination(citizen, new Vector3(10f, 0f, 120f));
        Assert.Single(street.Spawner.citizens);
        Assert.True(citizen.agent!.hasPath, "sent to a new candidate point");

        // The handler judges the reported position, not where the pedestrian stands: it is still
        // near z 100 when 151 m is passed in.
        street.Spawner.Citizen_onReachDestination(citizen, new Vector3(0f, 0f, 151f));
        Assert.Empty(street.Spawner.citizens);
        Assert.False(citizen.Exists() && citizen.SceneObject.ActiveSelf);
    }

    [Fact]
    public void AKnockedDownPedestrianIsRemovedThirtySecondsLater()
    {
        using var rig = new CityRig();
        var street = Build(rig, limit: 1);
        rig.World.Run(1f);
        // A zero limit prevents a replacement from refilling the list. The pedestrian already
        // present stays, as the check after 29 seconds shows; the further 1.5 seconds carry the
        // time past 30.
        street.Spawner.citizenMaxCount = 0;
        var citizen = street.Spawner.citizens[0];
        citizen.immortal = true;
        citizen.KnockDown(false);
        rig.World.Run(29f);
        Assert.Contains(citizen, street.Spawner.citizens);
        rig.World.Run(1.5f);
        Assert.Empty(street.Spawner.citizens);
        Assert.False(citizen.Exists() && citizen.SceneObject.ActiveSelf);
    }

    [Fact]
    public void EachNewCarIsPaintedItsOwnTrafficColour()
    {
        using var rig = new CityRig();
        var street = Build(rig, limit: 0);
        street.Spawner.trafficMaxCount = 2;
        rig.World.Run(1f);
        var shared = Resources.Load<Material>("City/Traffic/CarPaint")!;
        foreach (var car in street.Spawner.trafficCars)
        {
            var body = car.GetComponentInChildren<CarChasisRenderer>()!.Renderer!;
            var paint = body.sharedMaterials[0];
            Assert.NotSame(shared, paint);
            Assert.Contains(paint.color, street.Spawner.randomTrafficColors);
        }
        // The shared material must stay white, otherwise painting one car would recolour
        // everything else that uses it.
        Assert.Equal(Color.White, shared.color);
    }
}
