namespace CityDrive.Engine;

/// <summary>
/// How the landscape is drawn, as plain values the settings screen writes: height-map pixel
/// error, base-map distance, tree distance, detail-object distance and density. Headless no
/// landscape is drawn; the values are kept for the process.
/// </summary>
public static class TerrainSettings
{
    public static float heightmapPixelError { get; set; } = 5f;

    public static float basemapDistance { get; set; } = 1000f;

    public static float treeDistance { get; set; } = 2000f;

    public static float detailObjectDistance { get; set; } = 80f;

    /// <summary>Share 0..1 of the detail objects drawn.</summary>
    public static float detailObjectDensity
    {
        get => density;
        set => density = Maths.Clamp01(float.IsNaN(value) ? 0f : value);
    }

    private static float density = 1f;

    static TerrainSettings()
    {
        ProcessState.Register(() =>
        {
            heightmapPixelError = 5f;
            basemapDistance = 1000f;
            treeDistance = 2000f;
            detailObjectDistance = 80f;
            density = 1f;
        });
    }
}
