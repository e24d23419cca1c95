using System.Collections;
using CityDrive.Engine;
using CityDrive.Game.UI;

namespace CityDrive.Game.City;

/// <summary>
/// Shows the screen buttons of the interactive objects within <see cref="radius"/> of the player
/// on foot: every <see cref="UPDATE_TIME"/> seconds a sphere search finds their detection spheres;
/// buttons come when their sphere is found and go when it is not any more.
/// </summary>
public class PlayerBehaviour : Behaviour
{
    /// <summary>The search period, seconds.</summary>
    public const float UPDATE_TIME = 0.3333f;

    /// <summary>Colliders one search can report; more are not seen that pass.</summary>
    public const int MAX_FOUND = 128;

    /// <summary>Search radius, metres; set in the scene data.</summary>
    public float radius;

    /// <summary>Every layer except layer 0 by default.</summary>
    public int interactiveLayer = ~1;

    /// <summary>The buttons currently shown, by the collider that brought them.</summary>
    public Dictionary<Collider, InteractiveThumb> interactiveThumbs = new();

    private readonly Collider[] found = new Collider[MAX_FOUND];
    private readonly List<Collider> gone = new();
    private Routine? search;
    private WaitForSeconds? wait;

    protected override void OnEnable()
    {
        search = StartRoutine(Search());
        // Destination markers fade out within reach of the player, where the buttons take over.
        CameraTargetV2.ClosestDistance = radius;
    }

    protected override void OnDisable()
    {
        if (search is not null)
        {
            StopRoutine(search);
            search = null;
        }
        foreach (var thumb in interactiveThumbs.Values)
        {
            if (thumb.Exists())
            {
                thumb.Hide();
            }
        }
        interactiveThumbs.Clear();
    }

    /// <summary>One pass of the search.</summary>
    public void UpdateInteractives()
    {
        // The detection spheres are triggers, so they must be found whatever the global rule says.
        int count = Physics.OverlapSphereNonAlloc(Transform.Position, radius, found, interactiveLayer, QueryTriggerInteraction.Collide);
        gone.Clear();
        foreach (var entry in interactiveThumbs)
        {
            if (!Contains(entry.Key, count))
            {
                gone.Add(entry.Key);
            }
        }
        foreach (var collider in gone)
        {
            if (interactiveThumbs.Remove(collider, out var thumb) && thumb.Exists())
            {
                thumb.Hide();
            }
        }
        gone.Clear();
        for (int i = 0; i < count; i++)
        {
            var collider = found[i];
            if (interactiveThumbs.ContainsKey(collider))
            {
                continue;
            }
            var thumb = collider.GetComponent<InteractiveThumb>();
            if (thumb is not null)
            {
                thumb.Show();
                interactiveThumbs.Add(collider, thumb);
            }
        }
        Array.Clear(found, 0, count);
    }

    private bool Contains(Collider collider, int count)
    {
        for (int i = 0; i < count; i++)
        {
            if (found[i] == collider)
            {
                return true;
            }
        }
        return false;
    }

    private IEnumerator Search()
    {
        wait ??= new WaitForSeconds(UPDATE_TIME);
        while (true)
        {
            UpdateInteractives();
            yield return wait;
        }
    }
}
