/*
 * Copies one entry of a list indexed by quality level into the global terrain settings. It does so
 * on enabling and at each closing of the settings while enabled, so a level change in between
 * waits for that closing.
 */
using CityDrive.Engine;

namespace CityDrive.Game.UI;

/// <summary>The landscape's drawing settings per quality level, applied when enabled and when the settings close.</summary>
public class TerrainGameSettings : Behaviour
{
    public sealed class Settings
    {
        public int pixelError = 1;
        public float treeDistance = 2000f;
        public float basemapDistance = 2000f;
        public float detailDistance = 250f;
        public float detailDensity = 1f;
    }

    public List<Settings> settings = new();

    protected override void OnEnable()
    {
        Apply();
        GameSettings.onSettingsClosed += Apply;
    }

    /// <summary>
    /// The event is static and would otherwise keep calling, and holding on to, a disabled
    /// component.
    /// </summary>
    protected override void OnDisable() => GameSettings.onSettingsClosed -= Apply;

    private void Apply()
    {
        if (settings.Count == 0)
        {
            return;
        }
        // Levels beyond the list use its last entry: with three entries, level 5 takes index 2.
        var entry = settings[Math.Clamp(QualitySettings.Level, 0, settings.Count - 1)];
        TerrainSettings.heightmapPixelError = entry.pixelError;
        TerrainSettings.basemapDistance = entry.basemapDistance;
        TerrainSettings.treeDistance = entry.treeDistance;
        TerrainSettings.detailObjectDistance = entry.detailDistance;
        TerrainSettings.detailObjectDensity = entry.detailDensity;
    }
}
