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
        rig.Camera(new Vector3(0f, 60f, -1f), Vector3.Normalize(new Vector3(0f, -1f, 0.02f)));
        // A clockwise ring lane around (±60, ±40) and a pavement ring 10 m inside it.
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
        var spawner = rig.World.Create("City Life").AddComponent<CityLifeController>();
        spawner.citizenMaxCount = 8;
        spawner.trafficMaxCount = 3;
        spawner.citizenMinDistance = 0f;
        spawner.trafficMinDisance = 0f;
        spawner.citizenMaxDistance = 500f;
        spawner.trafficMaxDistance = 500f;
        rig.World.Run(40f);
        Assert.Equal(8, spawner.citizens.Count);
        Assert.Equal(3, spawner.trafficCars.Count);
        int collisions = 0;
        TrafficCarV2.onCollision += (_, _) => collisions++;

        long before = GC.GetAllocatedBytesForCurrentThread();
        rig.World.Frames(600);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, collisions);
        Assert.True(spawner.trafficCars.All(c => c.Speed > 5f || c.TargetPoint is not null));
        Assert.Equal(0, allocated);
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

        long before = GC.GetAllocatedBytesForCurrentThread();
        rig.World.Run(18f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(heard - heardBefore >= 8, "the crosswalks opened and closed");
        Assert.Equal(2, lamps.Count(l => l.ActiveSelf));
        Assert.Equal(0, allocated);
    }
}
