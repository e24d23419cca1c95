/*
 * Checks that lighting settings belong to one runtime, that a texture offset is held per material
 * and property, and that the lighting in a scene file arrives with its scene. RenderSettings is
 * static but answers for the current runtime, so creating a second TestWorld changes what it reads
 * and MakeCurrent changes it back.
 */
using System.Numerics;
using CityDrive.Engine.Testing;

namespace CityDrive.Engine.Tests;

public class SceneLightingTests
{
    [Fact]
    public void EachRuntimeKeepsItsOwnLightingAndDensitiesAndReflectionsStayInRange()
    {
        using var first = new TestWorld();
        RenderSettings.fogDensity = 0.02f;
        // Values out of range are clamped on assignment, not refused: 3 reads back as 1, and a
        // density of -1 as 0.
        RenderSettings.reflectionIntensity = 3f;
        Assert.Equal(1f, RenderSettings.reflectionIntensity);
        RenderSettings.fogDensity = -1f;
        Assert.Equal(0f, RenderSettings.fogDensity);

        using var second = new TestWorld();
        Assert.Equal(0.01f, RenderSettings.fogDensity);
        first.Runtime.MakeCurrent();
        Assert.Equal(0f, RenderSettings.fogDensity);
    }

    [Fact]
    public void ATextureOffsetIsKeptPerPropertyAndCopiedWithTheMaterial()
    {
        var water = new Material("Water");
        water.SetTextureOffset("_MainTex", new Vector2(2f, 3f));

        var copy = new Material(water);
        // Written through the property and read back by name below, so both must reach the same
        // entry, and the original must keep its own.
        copy.mainTextureOffset = Vector2.One;

        Assert.Equal(new Vector2(2f, 3f), water.mainTextureOffset);
        Assert.Equal(Vector2.One, copy.GetTextureOffset("_MainTex"));
        Assert.Equal(Vector2.Zero, water.GetTextureOffset("_Detail"));
    }

    [Fact]
    public void AScenesLightingComesWithItAndScenesLoadedBesideItKeepIt()
    {
        using var world = new TestWorld();
        world.Content.Add("build.json", """{"scenes": ["Day", "Props", "Plain"]}""");
        world.Content.Add("Resources/Sky.asset.json", """{"type": "Material", "fields": {"shader": "Skybox/Procedural"}}""");
        world.Content.Add("Scenes/Day.scene.json", """
            {"lighting": {"skybox": {"resource": "Sky"}, "fog": true, "fogDensity": 0.03, "sun": {"ref": "Sun", "component": "Light"}},
             "objects": [{"name": "Sun", "components": [{"type": "Light", "fields": {"type": "Directional"}}]}]}
            """);
        world.Content.Add("Scenes/Props.scene.json", """{"objects": [{"name": "Bin"}]}""");
        world.Content.Add("Scenes/Plain.scene.json", """{"objects": []}""");

        // Indexes follow the order in build.json. Props has no lighting block and is loaded beside
        // Day, so Day's settings stay; loading Plain alone at the end replaces them with defaults.
        Scenes.LoadScene(0);
        Scenes.LoadScene(1, LoadSceneMode.Additive);
        Assert.Equal("Skybox/Procedural", RenderSettings.skybox?.shader);
        Assert.True(RenderSettings.fog);
        Assert.Equal(0.03f, RenderSettings.fogDensity);
        Assert.Same(World.Find("Sun")!.GetComponent<Light>(), RenderSettings.sun);

        Scenes.LoadScene(2);
        Assert.Null(RenderSettings.skybox);
        Assert.False(RenderSettings.fog);
    }
}
