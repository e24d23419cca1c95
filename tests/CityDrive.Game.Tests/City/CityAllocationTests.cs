using CityDrive.Engine.Testing;
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Game.City;

namespace CityDrive.Game.Tests.City;

/// <summary>
/// A settled city allocates nothing per frame: traffic cars lapping a ring road and pedestrians
/// walking from point to point on a pavement inside it, with the spawner's routines, the despawn
/// sweep and the obstacle rays running.
/// </summary>
public class CityAllocationTests
{
    [Fact]
    public void ASettledCityFrameAllocatesNothing()
    {
        using var rig = new CityRig();
        var spawner = RingCity(rig);
        int collisions = 0;
        TrafficCarV2.onCollision += (_, _) => collisions++;

        long allocated = Allocations.InQuietWindow(() => rig.World.Frames(600));

        Assert.Equal(0, collisions);
        Assert.True(spawner.trafficCars.All(c => c.Speed > 5f || c.TargetPoint is not null));
        Assert.Equal(0, allocated);
    }

    /// <summary>
    /// A spawner short of cars whose lanes have no room looks for a place four times a second and
    /// finds none: that costs nothing either (no routine is started for a car that cannot come).
    /// </summary>
    [Fact]
    public void ASpawnerFindingNoRoomForMoreCarsAllocatesNothing()
    {
        using var rig = new CityRig();
        var spawner = RingCity(rig);
        spawner.trafficMaxCount = 10;
        // A zone on the traffic layer just below the whole ring: every place a car might be made is taken.
        var blocker = rig.World.Create("Blocker");
        blocker.Layer = CityLifeSettings.Active.trafficConfig.layer;
        blocker.Transform.Position = new Vector3(0f, -4f, 0f);
        var box = blocker.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(300f, 2f, 300f);
        rig.World.Frames(60);

        long allocated = Allocations.InQuietWindow(() => rig.World.Frames(600));

        Assert.Equal(3, spawner.trafficCars.Count);
        Assert.Equal(0, allocated);
    }

    /// <summary>
    /// Knocked-down pedestrians leave after their lifetime and the spawner makes the crowd whole
    /// again from the ones it let go: taken again, they stand and walk as new ones do.
    /// </summary>
    [Fact]
    public void KnockedDownPedestriansAreTakenAgainStandingAndWalking()
    {
        using var rig = new CityRig();
        var spawner = RingCity(rig);
        var down = spawner.citizens.ToList();
        foreach (var citizen in down)
        {
            citizen.KnockDown(false);
        }
        rig.World.Run(CityLifeController.CITIZEN_LIFETIME + 1f);
        Assert.True(rig.World.RunUntil(() => spawner.citizens.Count == 8, 20f));
        rig.World.Run(3f);

        Assert.Contains(spawner.citizens, c => down.Contains(c));
        foreach (var citizen in spawner.citizens)
        {
            Assert.True(citizen.SceneObject.ActiveInHierarchy);
            Assert.False(citizen.IsKnockedDown);
            Assert.False(citizen.IsDead);
            Assert.False(citizen.IsRagdollPhysical && citizen.enteredCount == 0);
            Assert.True(citizen.agent!.isOnGraph);
        }
        Assert.Contains(spawner.citizens, c => c.agent!.velocity.Length() > 0.1f);
        // Nothing of the knocked-down crowd is left lying about.
        Assert.All(down, c => Assert.True(!c.Exists() || spawner.citizens.Contains(c) || !c.SceneObject.ActiveSelf));
    }

    /// <summary>
    /// A ring lane around (±60, ±40), a pavement ring 10 m inside it with pedestrian points, and the
    /// spawner settled at 8 pedestrians and 3 cars under a camera that sees it all.
    /// </summary>
    private static CityLifeController RingCity(CityRig rig)
    {
        rig.Camera(new Vector3(0f, 60f, -1f), Vector3.Normalize(new Vector3(0f, -1f, 0.02f)));
        var corners = new[] { new Vector3(-60f, 0f, -40f), new Vector3(-60f, 0f, 40f), new Vector3(60f, 0f, 40f), new Vector3(60f, 0f, -40f) };
        var lane = new List<Vector3>();
        for (int c = 0; c < 4; c++)
        {
            var a = corners[c];
            var b = corners[(c + 1) % 4];
            int steps = (int)(Vector3.Distance(a, b) / 20f);
            for (int i = 0; i < steps; i++)
            {
                lane.Add(Vector3.Lerp(a, b, i / (float)steps));
            }
        }
        var ring = rig.Chain(lane.ToArray());
        ring[^1].nextPoints.Add(ring[0]);
        rig.Graph(g =>
        {
            int[] n = { g.AddNode(new Vector3(-50f, 0f, -30f)), g.AddNode(new Vector3(-50f, 0f, 30f)), g.AddNode(new Vector3(50f, 0f, 30f)), g.AddNode(new Vector3(50f, 0f, -30f)) };
            for (int i = 0; i < 4; i++)
            {
                g.AddEdge(n[i], n[(i + 1) % 4], 3f, CityRig.Pavement);
            }
        });
        for (float x = -45f; x <= 45f; x += 15f)
        {
            foreach (float z in new[] { -30f, 30f })
            {
                var point = rig.World.Create("Citizen Point");
                point.Layer = CityRig.CitizenPointLayer;
                point.Transform.Position = new Vector3(x, 0f, z);
                point.AddComponent<SphereCollider>().isTrigger = true;
            }
        }
        var spawner = CityRig.Everywhere(rig.World.Create("City Life").AddComponent<CityLifeController>(), citizens: 8, traffic: 3);
        rig.World.Run(40f);
        Assert.Equal(8, spawner.citizens.Count);
        Assert.Equal(3, spawner.trafficCars.Count);
        return spawner;
    }

    /// <summary>
    /// Light changes allocate nothing either: two junction phases whose lights switch lamp objects
    /// through configured actions with the event's flag, and crosswalks heard by a listener.
    /// </summary>
    [Fact]
    public void JunctionPhaseChangesThroughLampActionsAllocateNothing()
    {
        using var rig = new CityRig(ground: false);
        var obj = rig.World.Create("Junction");
        obj.SetActive(false);
        var junction = obj.AddComponent<CrosswalkController>();
        junction.phaseTime = 2f;
        junction.phaseChangeTime = 1f;
        var lamps = new List<SceneObject>();
        int heard = 0;
        for (int i = 0; i < 2; i++)
        {
            var light = rig.World.Create("Light " + i).AddComponent<TrafficLight>();
            foreach (var lamp in new[] { light.onRedLightActive, light.onYelowLightActive, light.onGreenLightActive })
            {
                var bulb = rig.World.Create("Lamp", light.SceneObject);
                lamp.AddPersistent(new PersistentCall(bulb, "SetActive"));
                lamps.Add(bulb);
            }
            var line = rig.CrosswalkLine(new Vector3(i * 10f, 0f, 5f), new Vector3(i * 10f, 0f, 12f));
            line.onStateChanged += (_, _) => heard++;
            var phase = new CrosswalkController.PhaseConfig();
            phase.lights.Add(light);
            phase.points.Add(rig.Point(new Vector3(i * 10f, 0f, 0f)));
            phase.crosswalks.Add(line);
            junction.phases.Add(phase);
        }
        obj.SetActive(true);
        // One full cycle (two phases of 2 + 1 + 0.5 + 1 s) warms every path up.
        rig.World.Run(9f);
        int heardBefore = heard;

        long allocated = Allocations.InQuietWindow(() => rig.World.Run(18f));

        Assert.True(heard - heardBefore >= 8, "the crosswalks opened and closed");
        Assert.Equal(2, lamps.Count(l => l.ActiveSelf));
        Assert.Equal(0, allocated);
    }
}
