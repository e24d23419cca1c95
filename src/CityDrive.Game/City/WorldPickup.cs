using System.Collections;
using CityDrive.Engine;
using CityDrive.Game.Core;

namespace CityDrive.Game.City;

/// <summary>
/// The random collectible spawner: keeps <see cref="count"/> items on random free points of its
/// point list and tops them up every <see cref="updateTimeMinutes"/>. It never asks for more items
/// than it has free points.
/// </summary>
public class WorldPickup : WorldPickupSpawner
{
    public List<ObjectTemplate> templates = new();
    public int count = 1;
    public float updateTimeMinutes = 60f;
    public Points? points;
    public readonly Dictionary<WorldPickupItem, Transform> activeItems = new();

    private readonly List<Transform> free = new();
    private Routine? spawning;

    public int ActiveItems => activeItems.Count;

    protected override void Awake() => points = GetComponentInChildren<Points>(true);

    protected override void OnEnable() => spawning = StartRoutine(Spawn());

    protected override void OnDisable()
    {
        base.OnDisable();
        StopRoutine(spawning);
        spawning = null;
    }

    /// <summary>Creates the missing items at once.</summary>
    public void TopUp()
    {
        if (points is null || templates.Count == 0)
        {
            return;
        }
        free.Clear();
        foreach (var point in points.points)
        {
            if (!activeItems.ContainsValue(point))
            {
                free.Add(point);
            }
        }
        int wanted = Math.Min(count - ActiveItems, free.Count);
        for (int i = 0; i < wanted; i++)
        {
            int index = Rng.Range(0, free.Count);
            var point = free[index];
            free.RemoveAt(index);
            var template = templates.GetRandom();
            if (template is not null && CreateItem(template, point, OnItemTaken) is { } item)
            {
                activeItems[item] = point;
            }
        }
    }

    private IEnumerator Spawn()
    {
        while (true)
        {
            TopUp();
            yield return new WaitForSeconds(updateTimeMinutes * 60f);
        }
    }

    private void OnItemTaken(WorldPickupItem item)
    {
        item.onItemPickedUp -= OnItemTaken;
        activeItems.Remove(item);
        AfterPickup();
    }
}
