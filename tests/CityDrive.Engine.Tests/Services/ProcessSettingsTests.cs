/*
 * Writes process-wide quality and terrain settings and reads them back, because an accepted value
 * is not necessarily the one that comes out.
 */
using CityDrive.Engine.Testing;

namespace CityDrive.Engine.Tests;

/// <summary>Process-wide settings; other classes reset them when they start a world, so these run alone.</summary>
[Collection(nameof(ProcessSettingsCollection))]
public class ProcessSettingsTests
{
    [Fact]
    public void QualityLevelsCarryTheirShadowModesAndTerrainValuesStayPlain()
    {
        using var world = new TestWorld();
        QualitySettings.SetLevelShadows(new[] { ShadowQuality.Disable, ShadowQuality.Disable, ShadowQuality.HardOnly, ShadowQuality.HardOnly, ShadowQuality.All, ShadowQuality.All });
        QualitySettings.Level = 2;
        Assert.Equal(ShadowQuality.HardOnly, QualitySettings.Shadows);
        // An index past the six levels acts as the last one, so 99 gives the mode at index 5.
        QualitySettings.Level = 99;
        Assert.Equal(ShadowQuality.All, QualitySettings.Shadows);

        // The write is accepted without an error but has no effect: the density still reads 1.
        TerrainSettings.detailObjectDensity = 3f;
        Assert.Equal(1f, TerrainSettings.detailObjectDensity);
        Assert.Contains(new Resolution(1280, 720, 60), world.Runtime.Screen.Resolutions);
    }
}
