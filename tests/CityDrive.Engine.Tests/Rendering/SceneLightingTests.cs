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
        copy.mainTextureOffset = Vector2.One;

        Assert.Equal(new Vector2(2f, 3f), water.mainTextureOffset);
        Assert.Equal(Vector2.One, copy.GetTextureOffset("_MainTex"));
        Assert.Equal(Vector2.Zero, water.GetTextureOffset("_Detail"));
    }
}
