/*
 * Checks the city-life configuration: the settings asset with its walkable masks and agent values,
 * the static traffic density with the count derived from it, and the slider that edits that
 * density. Tests that touch resources, the log or the density open their own TestWorld first, and
 * the asset is found only when that world is made with the game content. The last test joins the
 * parts, following a density from the setter to the slider and a slider change back to the density
 * and a spawner's limits.
 */
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.City;

namespace CityDrive.Game.Tests.City;

/// <summary>The city-life settings asset, the traffic density and its control.</summary>
public class CityLifeSettingsTests
{
    [Theory]
    [InlineData(0b0001, 2, 0b0010, 0b0111)]
    [InlineData(0b0001, 0, 0b0010, 0b0011)]
    [InlineData(0, 5, 0, 0b100000)]
    [InlineData(0b0001, 40, 0, 0b0001)]
    public void AllWalkableAreasAddTheCrosswalkAreaAsItsBit(int citizens, int crosswalkArea, int road, int expected)
    {
        // The crosswalk is an area index while the other two are bit masks, so the result is
        // citizens | road | 1 << crosswalkArea: index 2 gives 0b0001 | 0b0010 | 0b0100 = 0b0111.
        // Index 40 does not fit an int mask and must add nothing; a bare C# shift would wrap it to
        // 1 << 8.
        var settings = new CityLifeSettings { crosswalkArea = crosswalkArea };
        settings.citizenConfig.navMeshAgentConfig.walkableMask = citizens;
        settings.trafficConfig.navMeshAgentConfig.walkableMask = road;
        Assert.Equal(expected, settings.allWalkableAreas);
    }

    [Fact]
    public void TheShippedAssetLoadsWithItsLayersAndTemplates()
    {
        using var world = new TestWorld(useGameContent: true);
        var settings = CityLifeSettings.Instance!;
        Assert.NotNull(settings);
        Assert.Same(settings, CityLifeSettings.Active);
        // Each mask must hold exactly one layer bit, and 14, 15 and 12 match the layer constants
        // in CityRig, so a layer is renumbered in the asset and the rig together.
        Assert.Equal(1 << 14, settings.citizenConfig.pointMask);
        Assert.Equal(1 << 15, settings.trafficConfig.pointMask);
        Assert.Equal(1 << 12, settings.trafficConfig.layerMask);
        Assert.All(settings.citizenConfig.templateNames.Concat(settings.trafficConfig.templateNames),
            name => Assert.NotNull(Resources.Load<ObjectTemplate>(name)));
        Assert.Contains(settings.citizenConfig.RandomTemplateName, settings.citizenConfig.templateNames);
        // With a precision of 1 both sides are rounded to one decimal, so results from about 0.05
        // to 0.15 pass.
        Assert.Equal(0.07f, settings.brakeForceCurve.Evaluate(5.4f), 1);
        Assert.DoesNotContain(world.Logs.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void WithoutTheAssetBuiltInDefaultsStandInAndTheFaultIsLoggedOnce()
    {
        using var world = new TestWorld();
        Assert.Null(CityLifeSettings.Instance);
        var first = CityLifeSettings.Active;
        Assert.Same(first, CityLifeSettings.Active);
        // The built-in defaults name no template, so whoever spawns from them has to accept null.
        Assert.Null(first.citizenConfig.RandomTemplateName);
        Assert.Single(world.Logs.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("CityLifeSettings"));
    }

    [Fact]
    public void TheAgentSettingsAreCopiedOntoAnAgentAreaMaskIncluded()
    {
        using var world = new TestWorld();
        var agent = world.Create("Walker").AddComponent<NavigationAgent>();
        // No two numbers here are equal, so a value copied to the wrong agent property shows up in
        // the comparison.
        var config = new CityLifeSettings.NavMeshAgentConfig
        {
            agentType = 3, baseOffset = 1, speed = 1.5f, angualarSpeed = 200f, acceleration = 4f, stoppingDistance = 0.3f,
            autoBraking = false, radius = 0.4f, height = 1.7f, quality = 2, priority = 10, autoTravelOffMeshLink = false,
            autoRepath = false, walkableMask = 0b101,
        };
        config.ApplyConfig(agent);
        Assert.Equal((3, 1f, 1.5f, 200f, 4f, 0.3f, false), (agent.agentType, agent.baseOffset, agent.speed, agent.angularSpeed, agent.acceleration, agent.stoppingDistance, agent.autoBraking));
        Assert.Equal((0.4f, 1.7f, 2, 10, false, false, 0b101), (agent.radius, agent.height, agent.obstacleAvoidanceQuality, agent.avoidancePriority, agent.autoTraverseLinks, agent.autoRepath, agent.areaMask));
    }

    [Theory]
    [InlineData(0f, 0)]
    [InlineData(0.1f, 2)]
    [InlineData(0.52f, 10)]
    [InlineData(1f, 20)]
    [InlineData(1.7f, 20)]
    [InlineData(-0.3f, 0)]
    [InlineData(float.NaN, 0)]
    public void TheDensityGivesBothLimits(float density, int count)
    {
        using var world = new TestWorld();
        // The density is limited to 0..1 and scaled by 20, so 0.52 gives 10.4 and a count of 10,
        // and 1.7 counts as 1. NaN must end as 0 too, though a clamp made only of comparisons lets
        // it through.
        TrafficSettings.TrafficDencity = density;
        Assert.Equal(count, TrafficSettings.Count);
    }

    [Fact]
    public void TheDefaultDensityIsTwoOfEach()
    {
        using var world = new TestWorld();
        Assert.Equal(0.1f, TrafficSettings.TrafficDencity, 5);
        Assert.Equal(2, TrafficSettings.Count);
    }

    [Fact]
    public void TheSliderShowsTheSavedDensityAndItsChangesReachTheSpawner()
    {
        using var world = new TestWorld();
        TrafficSettings.TrafficDencity = 0.3f;
        var spawner = world.Create("City Life").AddComponent<CityLifeController>();
        var panel = world.Create("Traffic");
        // The panel stays inactive until its slider is assigned, so TrafficSettings wakes with the
        // slider in place.
        panel.SetActive(false);
        var slider = world.Create("Slider", panel).AddComponent<Slider>();
        var settings = panel.AddComponent<TrafficSettings>();
        settings.slider = slider;
        panel.SetActive(true);
        Assert.Equal((0f, 100f, true), (slider.minValue, slider.maxValue, slider.wholeNumbers));
        Assert.Equal(30f, slider.value);
        // Opening the panel only shows the saved density: the spawner keeps its 50 and does not
        // drop to 0.3 × 20 = 6 until the slider is moved.
        Assert.Equal(50, spawner.citizenMaxCount);

        slider.value = 75f;
        Assert.Equal(0.75f, TrafficSettings.TrafficDencity, 5);
        Assert.Equal(15, spawner.citizenMaxCount);
        Assert.Equal(15, spawner.trafficMaxCount);
    }
}
