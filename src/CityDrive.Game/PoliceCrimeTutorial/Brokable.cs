using CityDrive.Engine;
using CityDrive.Game.City;
using CityDrive.Game.UI;

namespace CityDrive.Game.PoliceCrimeTutorial;

/// <summary>
/// A pane of glass a hand weapon breaks: the pane hides and its prepared fragments fall. Missions
/// disable their glass while they do not run, and a disabled or already broken pane ignores hits.
/// </summary>
public class Brokable : Behaviour, Hittable
{
    /// <summary>Parent of the fragments; the pane's own transform when not set.</summary>
    public Engine.Transform? fragmentsContainer;
    public AudioClip? clip;
    public float volume = 1f;

    /// <summary>Fragments among the container's active children, collected when the pane wakes.</summary>
    public BrokenFragment[] fragments = Array.Empty<BrokenFragment>();

    /// <summary>The pane broke (true) or was made whole (false).</summary>
    public event Action<Brokable, bool>? onBrokenStateChanged;

    public bool IsBroken { get; protected set; }

    protected override void Awake()
    {
        fragmentsContainer ??= Transform;
        fragments = fragmentsContainer.SceneObject.GetComponentsInChildren<BrokenFragment>(includeInactive: false);
        IsBroken = false;
    }

    protected override void OnEnable()
    {
        IsBroken = false;
        UpdateBrokable();
    }

    protected override void OnDisable()
    {
    }

    /// <summary>Makes the pane whole again.</summary>
    public virtual void Reset()
    {
        IsBroken = false;
        UpdateBrokable();
        onBrokenStateChanged?.Invoke(this, false);
    }

    public virtual void Hit(Weapon weapon, SceneObject hitter)
    {
        // Glass already broken stays quiet: no second sound, and the missions are not told twice.
        if (!Enabled || IsBroken)
        {
            return;
        }
        IsBroken = true;
        if (clip is not null)
        {
            GlobalAudioSystem.PlayClipAtPoint(clip, Transform.Position, volume, null);
        }
        UpdateBrokable();
        onBrokenStateChanged?.Invoke(this, true);
    }

    /// <summary>The pane shows while whole, the fragments while broken.</summary>
    public virtual void UpdateBrokable()
    {
        foreach (var fragment in fragments)
        {
            if (fragment.Exists())
            {
                fragment.SceneObject.SetActive(IsBroken);
            }
        }
        // Fragments kept under the pane itself hide with it: a scene that wants them seen gives them a container of their own.
        SceneObject.SetActive(!IsBroken);
    }
}
