/*
 * Tests the city block by loading its template into a CityRig world and by comparing its files
 * with CityBlockGenerator's output. Block instantiates the template for the tests that need a
 * scene; these then inspect its components, search walking paths, or run simulated time and watch
 * the spawner's cars and pedestrians. The expected counts rest on the generator's layout, so a
 * change of grid or phases there may need new numbers here. ShippedBlockMatchesItsGenerator works
 * on files alone and, with an environment variable set, writes them instead of checking.
 */
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Game.City;

namespace CityDrive.Game.Tests.City;

/// <summary>The shipped city block: what its content tool makes of the layout, and that it holds together in play.</summary>
public class CityBlockContentTests
{
    private static SceneObject Block(CityRig rig)
    {
        var template = Resources.Load<ObjectTemplate>("City/CityBlock") ?? throw new InvalidOperationException("No city block.");
        return World.Instantiate(template, Vector3.Zero, Quaternion.Identity);
    }

    [Fact]
    public void TheBlockLoadsWithAClosedTrafficGraphJunctionsAndConnectedCrosswalks()
    {
        // The block brings its own ground collider, so the rig is asked for none.
        using var rig = new CityRig(ground: false);
        var block = Block(rig);
        Assert.DoesNotContain(rig.World.Logs.Entries, e => e.Level >= LogLevel.Warning);

        var points = block.GetComponentsInChildren<TrafficPoint>();
        Assert.True(points.Length > 100);
        Assert.All(points, p => Assert.True(p.HasNextPoint && !p.nextPoints.Contains(p), p.Name + " leads nowhere"));
        Assert.All(points, p => Assert.Equal(CityRig.TrafficPointLayer, p.SceneObject.Layer));

        var junctions = block.GetComponentsInChildren<CrosswalkController>();
        Assert.True(junctions.Length >= 2);
        Assert.All(junctions, j =>
        {
            Assert.True(j.phases.Count >= 3);
            Assert.Single(j.phases, p => p.State == CrosswalkPhaseState.GREEN);
            Assert.Contains(j.phases, p => p.crosswalks.Count > 0 && p.points.Count == 0);
        });
        // Five phases are four approaches and the crosswalks' own; a junction of three roads gets
        // four.
        Assert.True(junctions.Count(j => j.phases.Count == 5) >= 2, "two junctions of four roads");

        var links = block.GetComponentsInChildren<CrosswalkLine>();
        Assert.True(links.Length >= 8);
        Assert.All(links, l => Assert.True(l.GetComponent<NavigationLink>()!.isConnected, l.Name));
    }

    [Fact]
    public void FromAnyPedestrianPointEveryOtherCanBeReachedOverTheCrosswalks()
    {
        using var rig = new CityRig(ground: false);
        var block = Block(rig);
        int mask = CityLifeSettings.Active.citizenConfig.navMeshAgentConfig.walkableMask;
        var points = block.GetComponentsInChildren<SphereCollider>()
            .Where(c => c.SceneObject.Layer == CityRig.CitizenPointLayer).Select(c => c.Transform.Position).ToList();
        Assert.True(points.Count > 60);
        var path = new NavigationPath();
        // Three starts from the list's beginning, end and middle are tried against all points; one
        // path object is reused for every search.
        foreach (var from in new[] { points[0], points[^1], points[points.Count / 2] })
        {
            foreach (var to in points)
            {
                Assert.True(Navigation.FindPath(from, to, mask, path));
                Assert.Equal(NavigationPathStatus.Complete, path.Status);
            }
        }
    }

    [Fact]
    public void TheBlockComesAliveCarsStopAtRedLightsAndPedestriansWaitAtClosedCrosswalks()
    {
        using var rig = new CityRig(ground: false);
        rig.Camera(new Vector3(0f, 40f, -60f), Vector3.Normalize(new Vector3(0f, -0.4f, 1f)));
        var block = Block(rig);
        var spawner = block.GetComponentInChildren<CityLifeController>()!;
        spawner.citizenMaxCount = 20;
        spawner.trafficMaxCount = 12;
        var entries = block.GetComponentsInChildren<TrafficPoint>().Where(p => p.IsCrosswalk).ToList();
        bool carHeldAtRed = false, pedestrianWaited = false, pedestrianCrossed = false;
        // Taking 15 s a turn, a junction of five phases needs 75 s for a cycle, so 90 s covers
        // one. The flags are sampled once a second and stay set once seen.
        for (int second = 0; second < 90; second++)
        {
            rig.World.Run(1f);
            // Held at red means nearly stopped within 16 m of a target point whose phase is not
            // the current one.
            carHeldAtRed |= spawner.trafficCars.Any(c => c.Speed < 1f && c.TargetPoint is { IsCrosswalk: true, IsCurrentCrosswalkPhase: false } t
                && Vector3.Distance(t.Transform.Position, c.Transform.Position) < 16f);
            pedestrianWaited |= spawner.citizens.Any(c => c.IsWaitingCrosswalk && !c.CrosswalkLine!.AvailableToCross);
            pedestrianCrossed |= spawner.citizens.Any(c => c.IsPassingCrosswalk);
        }
        Assert.Equal(20, spawner.citizens.Count);
        Assert.Equal(12, spawner.trafficCars.Count);
        Assert.True(carHeldAtRed);
        Assert.True(pedestrianWaited);
        Assert.True(pedestrianCrossed);
        Assert.DoesNotContain(rig.World.Logs.Entries, e => e.Level == LogLevel.Error);
    }

    /// <summary>Cars that ran wide at the junctions' turns met those waiting in the oncoming lane, and both stood for good.</summary>
    [Fact]
    public void ALightlyPopulatedBlockKeepsItsTrafficMovingForMinutes()
    {
        using var rig = new CityRig(ground: false);
        rig.Camera(new Vector3(0f, 60f, -1f), Vector3.Normalize(new Vector3(0f, -1f, 0.02f)));
        var block = Block(rig);
        var spawner = CityRig.Everywhere(block.GetComponentInChildren<CityLifeController>()!, citizens: 10, traffic: 20);
        rig.World.Run(240f);
        Assert.Equal(20, spawner.trafficCars.Count);
        // The list is copied because the spawner may change its own while the minute runs; cars[i]
        // and before[i] must stay paired.
        var cars = spawner.trafficCars.ToList();
        var before = cars.Select(c => c.Transform.Position).ToList();
        rig.World.Run(60f);
        // Measures displacement between the minute's ends. A few cars may stand rightly: at a
        // four-road junction the other four turns take 4 × 15 = 60 s, the whole window.
        int standing = cars.Where((c, i) => Vector3.Distance(c.Transform.Position, before[i]) < 2f).Count();
        Assert.True(standing <= 3, standing + " of 20 cars stood still for the fifth minute.");
    }

    [Fact]
    public void ShippedBlockMatchesItsGenerator()
    {
        string root = ContentRoot();
        // In write mode the loop only overwrites the files and compares nothing, so the test then
        // passes without having checked them.
        bool write = Environment.GetEnvironmentVariable("CITYDRIVE_WRITE_CONTENT") == "1";
        foreach (var (path, text) in CityBlockGenerator.Generate())
        {
            string file = Path.Combine(root, path);
            if (write)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(file)!);
                File.WriteAllText(file, text);
                continue;
            }
            Assert.True(File.Exists(file), path + " is missing: regenerate the city block.");
            // The comparison is exact, line endings included: a file holding CRLF differs, since
            // the generator writes LF.
            Assert.True(File.ReadAllText(file) == text, path + " differs from its generator: regenerate the city block.");
        }
    }

    private static string ContentRoot()
    {
        // Climbs from the test binaries towards the drive's root; build.json tells the wanted
        // content folder from others of that name.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(candidate, "build.json")))
            {
                return candidate;
            }
        }
        throw new DirectoryNotFoundException("No content folder above " + AppContext.BaseDirectory);
    }
}
