using CityDrive.Engine;

namespace CityDrive.Game.UI;

/// <summary>The texts table; the one that woke last serves <see cref="TextLocalization"/>.</summary>
public class TextLocalizationManager : LocalizationManager<string>
{
    static TextLocalizationManager()
    {
        ProcessState.Register(() => Instance = null);
    }

    /// <summary>The text manager that woke last; none once it is destroyed.</summary>
    public static TextLocalizationManager? Instance { get; private set; }

    public override string? ResolveRaw(string raw) => raw;

    public override string WriteRaw(string? item) => item ?? string.Empty;

    protected override void Awake()
    {
        base.Awake();
        Instance = this;
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }
}
