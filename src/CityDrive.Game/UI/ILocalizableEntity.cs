using CityDrive.Engine;

namespace CityDrive.Game.UI;

/// <summary>
/// Puts one table value (by <see cref="ID"/>) on its own object and applies it again whenever
/// its manager reports a language change.
/// </summary>
public abstract class ILocalizableEntity : Behaviour
{
    /// <summary>Set in the scene data or found among the scene's managers when enabled.</summary>
    public ILocalizationManager? manager;

    /// <summary>The entry id.</summary>
    public string ID = string.Empty;

    private ILocalizationManager? listenedTo;
    private Action<Language>? onLanguageUpdated;

    /// <summary>Whether a manager holds the kind of value this entity shows.</summary>
    public abstract bool IsManagerCompatible(ILocalizationManager manager);

    public abstract void Apply(string id);

    public void Apply() => Apply(ID);

    protected override void OnEnable()
    {
        if (!manager.Exists())
        {
            manager = null;
            foreach (var candidate in World.FindObjectsOfType<ILocalizationManager>())
            {
                if (IsManagerCompatible(candidate))
                {
                    manager = candidate;
                    break;
                }
            }
        }
        if (!manager.Exists())
        {
            Log.ErrorFormat("LocalizableEntity - {0} : LocalizationManager is not assigned!", SceneObject.Name);
            return;
        }
        if (manager.IsAvailable())
        {
            Apply(ID);
        }
        onLanguageUpdated ??= _ => Apply(ID);
        manager.onLanguageUpdated.AddListener(onLanguageUpdated);
        listenedTo = manager;
    }

    protected override void OnDisable()
    {
        if (listenedTo is not null && onLanguageUpdated is not null)
        {
            listenedTo.onLanguageUpdated.RemoveListener(onLanguageUpdated);
        }
        listenedTo = null;
    }
}
