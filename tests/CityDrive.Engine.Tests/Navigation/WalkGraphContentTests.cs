/*
 * Checks how walk graphs written as JSON content turn into the navigation graph of a running
 * world, and what happens to content that is wrong. The scene tests put build.json, the graph text
 * and a scene into a TestWorld, load the scene by index and read the outcome through
 * NavigationWorld and the static Navigation calls. The parser tests hand text straight to
 * WalkGraph.Parse and look for its complaints in the world's log, so the world has to exist before
 * the parse. Content has to be added before the scene load that reads it.
 */
using System.Numerics;
using CityDrive.Engine.Testing;
using static CityDrive.Engine.Tests.Walking.NavigationScene;

namespace CityDrive.Engine.Tests.Walking;

public class WalkGraphContentTests
{
    /// <summary>Two 10 m pavements 8 m apart, a crosswalk area named, and a road area that costs more.</summary>
    private const string BlockJson = """
        {
          "areas": [{"id": 0, "name": "Pavement"}, {"id": 3, "name": "Road", "cost": 4}, {"id": 4, "name": "Crosswalk"}],
          "nodes": [[0, 0, 0], [10, 0, 0], [0, 0, 8], [10, 0, 8]],
          "edges": [{"from": 0, "to": 1, "width": 2}, [2, 3, 2, 0], {"from": 1, "to": 3, "width": 6, "area": 3}]
        }
        """;

    /// <summary>
    /// Follows one graph from file to walking agent. The quarter turn maps a local (x, z) to (100 +
    /// z, 50 - x), so the second pavement runs from (108, 0, 50) to (108, 0, 40), and the link at z
    /// = 45 joins the middles of the two pavements.
    /// </summary>
    [Fact]
    public void AGraphSourceInASceneConnectsLinksAndAgentsPlacedByTheContent()
    {
        using var world = new TestWorld();
        world.Content.Add("build.json", """{"scenes": ["Street"]}""");
        world.Content.Add("Resources/Navigation/Block.json", BlockJson);
        // The link and the agent come before the graph in the file: they connect when it arrives.
        world.Content.Add("Scenes/Street.scene.json", """
            {"objects": [
              {"name": "Crossing", "components": [{"type": "NavigationLink", "fields": {
                  "start": {"ref": "Crossing/From"}, "end": {"ref": "Crossing/To"}, "area": 4}}],
               "children": [{"name": "From", "position": [100, 0, 45]}, {"name": "To", "position": [108, 0, 45]}]},
              {"name": "Walker", "position": [100, 0, 50], "components": [{"type": "NavigationAgent", "fields": {
                  "speed": 1.5, "stoppingDistance": 0.5, "areaMask": 17}}]},
              {"name": "Block", "position": [100, 0, 50], "rotation": [0, 90, 0],
               "components": [{"type": "WalkGraphSource", "fields": {"graph": "Navigation/Block"}}]}
            ]}
            """);
        Scenes.LoadScene(0);
        world.Step();
        var nav = NavigationWorld.Of(world.Runtime);
        // The link adds neither nodes nor edges to these counts; they are those of the block's own
        // graph.
        Assert.Equal((4, 3), (nav.NodeCount, nav.EdgeCount));
        // Turned by 90° about y: the first pavement runs from (100, 0, 50) toward -z.
        Assert.True(Navigation.SamplePosition(new Vector3(100f, 0f, 45f), out var hit, 0.1f, PavementMask));
        // The cost is written in the graph's text, so reading it back by area name shows that
        // placing the graph also set the world's area table.
        Assert.Equal(4f, Navigation.GetAreaCost(Navigation.GetArea("Road")));
        var link = World.Find("Crossing")!.GetComponent<NavigationLink>()!;
        Assert.True(link.isConnected);
        var agent = World.Find("Walker")!.GetComponent<NavigationAgent>()!;
        Assert.True(agent.isOnGraph);
        // Pavement and crosswalk only (17 = bits 0 and 4): over the link, not the road.
        Assert.True(agent.SetDestination(new Vector3(108f, 0f, 40f)));
        Assert.Equal(NavigationPathStatus.Complete, agent.pathStatus);
        Assert.Equal(5f + 8f + 5f, agent.remainingDistance, 3);
        // The agent halts at its stopping distance of 0.5 m, with a millimetre of slack. The 17.5
        // m before that take about 11.7 s at 1.5 m/s.
        Assert.True(world.RunUntil(() => agent.remainingDistance <= 0.5f + 1e-3f && agent.velocity == Vector3.Zero, 20f));
        // The scene going away takes its graph with it.
        World.Destroy(World.Find("Block"));
        // Read before the next step: destroying the object takes the edges out at once, while the
        // agent is asked only after a step has run.
        Assert.Equal(0, nav.EdgeCount);
        world.Step();
        Assert.False(agent.isOnGraph);
    }

    /// <summary>
    /// Covers both sides of keeping a parsed graph: a reload must not place it twice, and a changed
    /// text must not be answered with the old graph.
    /// </summary>
    [Fact]
    public void ASceneLoadedAgainPlacesItsGraphAsTheResourcesHoldItsText()
    {
        using var world = new TestWorld();
        world.Content.Add("build.json", """{"scenes": ["Street"]}""");
        world.Content.Add("Resources/Navigation/Block.json", BlockJson);
        world.Content.Add("Scenes/Street.scene.json", """
            {"objects": [{"name": "Block", "position": [100, 0, 50], "components": [{"type": "WalkGraphSource", "fields": {"graph": "Navigation/Block"}}]}]}
            """);
        var nav = NavigationWorld.Of(world.Runtime);
        Scenes.LoadScene(0);
        Scenes.LoadScene(0);
        // Two loads without a step between them still give one block. A graph left over from the
        // first load would make this (8, 6).
        Assert.Equal((4, 3), (nav.NodeCount, nav.EdgeCount));
        // The block is not turned here, so its first pavement ends at 100 + 10 on x.
        Assert.True(Navigation.SamplePosition(new Vector3(110f, 0f, 50f), out _, 0.1f, PavementMask));

        // A text read anew after an unload is parsed anew.
        world.Content.Add("Resources/Navigation/Block.json", """{"nodes": [[0, 0, 0], [0, 0, 5]], "edges": [[0, 1]]}""");
        // The unload has to come after the text is replaced and before the load, so that the load
        // reads the new text.
        Resources.UnloadUnused();
        Scenes.LoadScene(0);
        // These counts can only come from the new text, whose single edge runs along z to 50 + 5.
        Assert.Equal((2, 1), (nav.NodeCount, nav.EdgeCount));
        Assert.True(Navigation.SamplePosition(new Vector3(100f, 0f, 55f), out _, 0.1f, PavementMask));
    }

    /// <summary>
    /// Each row gives a text, a part of the expected error and the node and edge counts that
    /// survive. A fault in the document or its nodes leaves an empty graph, while a bad edge is
    /// dropped alone: with areas 32 and 31 on two edges, the first is refused and the second kept,
    /// giving (2, 1).
    /// </summary>
    [Theory]
    [InlineData("not json", "is not valid JSON", 0, 0)]
    [InlineData("[1, 2]", "must be an object", 0, 0)]
    [InlineData("""{"edges": []}""", "has no \"nodes\" array", 0, 0)]
    // A malformed node would shift every later index, so nothing is kept.
    [InlineData("""{"nodes": [[0, 0, 0], [1, 0]], "edges": [[0, 1]]}""", "node 1 is not [x, y, z]", 0, 0)]
    [InlineData("""{"nodes": [[0, 0, 0], [1, 0, 0], [2, 0, 0]], "edges": [[0, 1], [1, 7]]}""", "edge 1: an edge must join two of the 3 nodes", 3, 1)]
    [InlineData("""{"nodes": [[0, 0, 0], [1, 0, 0]], "edges": [[0, 0], [0, 1, 1, 2]]}""", "edge 0: an edge must join two distinct places", 2, 1)]
    [InlineData("""{"nodes": [[0, 0, 0], [1, 0, 0]], "edges": [{"from": 0, "to": 1, "width": -2}, [1, 0]]}""", "width must be a positive number", 2, 1)]
    [InlineData("""{"nodes": [[0, 0, 0], [1, 0, 0]], "edges": [[0, 1, 1, 32], [0, 1, 1, 31]]}""", "area must be from 0 to 31", 2, 1)]
    [InlineData("""{"nodes": [[0, 0, 0], [1, 0, 0]], "edges": [{"from": 0}, ["a", 1], [0, 1]]}""", "edge 1 is not", 2, 1)]
    public void MalformedGraphContentIsLoggedAndSkipped(string json, string message, int nodes, int edges)
    {
        using var world = new TestWorld();
        // Parse reports through the log and still returns a graph, so the caller gets something
        // usable even for text that is not JSON.
        var graph = WalkGraph.Parse(json, "Bad");
        Assert.True(world.Logs.Contains(LogLevel.Error, message), "expected an error with: " + message);
        Assert.Equal((nodes, edges), (graph.NodeCount, graph.EdgeCount));
    }

    /// <summary>
    /// Two depths of repair are told apart: a bad cost is replaced by 1 and the area kept, while an
    /// id outside 0 to 31 drops the whole entry.
    /// </summary>
    [Fact]
    public void ABadAreaCostFallsBackToOneAndAMissingGraphIsReported()
    {
        using var world = new TestWorld();
        var graph = WalkGraph.Parse("""{"areas": [{"id": 2, "name": "Grass", "cost": 0}, {"id": 40}], "nodes": []}""", "Park");
        Assert.True(world.Logs.Contains(LogLevel.Error, "Walk graph Park: area entry 0 has a cost that is not a positive number"));
        Assert.True(world.Logs.Contains(LogLevel.Error, "Walk graph Park: area entry 1 needs an \"id\" from 0 to 31"));
        // Assert.Single also proves that the entry with id 40 left nothing behind.
        Assert.Equal(new WalkGraph.Area(2, "Grass", 1f), Assert.Single(graph.Areas));

        // Adding the component enables it at once, before a graph can be named, which is what logs
        // this error.
        var source = world.Create("Block").AddComponent<WalkGraphSource>();
        Assert.True(world.Logs.Contains(LogLevel.Error, "Walk graph source Block names no graph."));
        // The name is looked up on enabling, so the source is switched off, given its name and
        // switched on again.
        source.Enabled = false;
        source.graph = "Navigation/Missing";
        source.Enabled = true;
        Assert.True(world.Logs.Contains(LogLevel.Error, "Walk graph Navigation/Missing is missing."));
        Assert.Null(source.Graph);
    }

    /// <summary>
    /// Settings refused at run time are logged and leave the old value, whereas a graph built in
    /// code throws at the caller.
    /// </summary>
    [Fact]
    public void RefusedSettingsKeepTheirValues()
    {
        using var world = new TestWorld();
        Navigation.SetAreaCost(3, -1f);
        Navigation.SetAreaCost(33, 2f);
        Assert.True(world.Logs.Contains(LogLevel.Error, "Area cost -1 for area 3 is refused"));
        // Area 3 was never given a cost in this world, so 1 is the value it started with.
        Assert.Equal(1f, Navigation.GetAreaCost(3));
        var graph = new WalkGraph("Code");
        // The graph has no nodes yet, so indices 0 and 1 point at nothing; nodes must be added
        // before the edges that join them.
        Assert.Throws<ArgumentException>(() => graph.AddEdge(0, 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => graph.SetArea(3, "Road", 0f));
    }
}
