namespace CityDrive.Engine;

/// <summary>
/// Graphics quality of the process: the named levels, the current level and the level-of-detail
/// bias that scales drawing distances. Headless nothing is drawn; the game reads and writes these.
/// </summary>
public static class QualitySettings
{
    private static readonly string[] DefaultNames = { "Very Low", "Low", "Medium", "High", "Very High", "Ultra" };
    private const int DefaultLevel = 3;

    private static string[] names = DefaultNames;
    private static int level = DefaultLevel;

    static QualitySettings()
    {
        ProcessState.Register(() =>
        {
            names = DefaultNames;
            level = DefaultLevel;
            LodBias = 1f;
            Shadows = ShadowQuality.All;
            shadowsByLevel = null;
        });
    }

    /// <summary>Level names, lowest first.</summary>
    public static IReadOnlyList<string> Names => names;

    public static int LevelCount => names.Length;

    /// <summary>Multiplier of level-of-detail and drawing distances; 1 by default.</summary>
    public static float LodBias { get; set; } = 1f;

    /// <summary>The shadows drawn now; a level change sets the level's own mode when levels have one.</summary>
    public static ShadowQuality Shadows { get; set; } = ShadowQuality.All;

    private static ShadowQuality[]? shadowsByLevel;

    /// <summary>The current level, kept inside 0..<see cref="LevelCount"/> - 1.</summary>
    public static int Level
    {
        get => level;
        set
        {
            level = Maths.Clamp(value, 0, names.Length - 1);
            if (shadowsByLevel is not null && level < shadowsByLevel.Length)
            {
                Shadows = shadowsByLevel[level];
            }
        }
    }

    /// <summary>Gives each level its shadow mode (lowest level first); setting the level then sets the mode.</summary>
    public static void SetLevelShadows(IReadOnlyList<ShadowQuality> modes)
    {
        shadowsByLevel = modes?.ToArray();
        if (shadowsByLevel is not null && level < shadowsByLevel.Length)
        {
            Shadows = shadowsByLevel[level];
        }
    }

    /// <summary>Replaces the level names (a deployment's own list); the current level stays in range.</summary>
    public static void SetNames(IReadOnlyList<string> levelNames)
    {
        if (levelNames is null || levelNames.Count == 0)
        {
            throw new ArgumentException("At least one quality level is needed.", nameof(levelNames));
        }
        names = levelNames.ToArray();
        level = Maths.Clamp(level, 0, names.Length - 1);
    }
}
