/*
 * Loads the saved sibling indices on Awake and hides the matching children, then listens to the
 * remaining items while enabled. A pick-up adds the item's index, recounts, notifies listeners,
 * pays matching rewards and finally saves. The counts come from Refresh alone and read 0 until it
 * first runs. Because items are known by sibling index, reordering the children changes which ones
 * an existing save hides.
 */
using System.Globalization;
using CityDrive.Engine;
using CityDrive.Game.Core;
using CityDrive.Game.Ownership;

namespace CityDrive.Game.City;

/// <summary>
/// A counted collection of hand-placed collectibles among its children: each picked item stays
/// gone (saved by its sibling index), and set counts of picked items pay extra money.
/// </summary>
public class WorldPickupItemCounter : Behaviour
{
    public sealed class Reward
    {
        public int count;
        public int reward;
    }

    public const string PICKED_UP_FORMAT = "{0}_picked_up";

    public string id = string.Empty;
    public List<Reward> additionalRewards = new();
    public List<int> PickedUpList = new();

    private WorldPickupItem[] items = Array.Empty<WorldPickupItem>();

    static WorldPickupItemCounter()
    {
        ProcessState.Register(() => onCountedItemPickedUp = null);
    }

    public static event Action<WorldPickupItemCounter, WorldPickupItem>? onCountedItemPickedUp;

    public int TotalItems { get; private set; }

    public int ActiveItems { get; private set; }

    public int PickedUpItems => TotalItems - ActiveItems;

    public string PrefsKey => string.Format(CultureInfo.InvariantCulture, PICKED_UP_FORMAT, id);

    protected override void Awake()
    {
        PickedUpList = GameData.GetArray(PrefsKey, Array.Empty<int>()).ToList();
        items = GetComponentsInChildren<WorldPickupItem>(true);
        foreach (var item in items)
        {
            // Turns off the item's own saved flag, so this list alone decides whether it stays
            // gone.
            item.isStatic = false;
            if (PickedUpList.Contains(item.Transform.GetSiblingIndex()))
            {
                item.SceneObject.SetActive(false);
            }
        }
    }

    protected override void OnEnable()
    {
        foreach (var item in items)
        {
            item.onItemPickedUp += OnPickedUp;
        }
    }

    protected override void OnDisable()
    {
        foreach (var item in items)
        {
            item.onItemPickedUp -= OnPickedUp;
        }
    }

    public void Refresh()
    {
        TotalItems = items.Length;
        int active = 0;
        foreach (var item in items)
        {
            if (item.SceneObject.ActiveSelf)
            {
                active++;
            }
        }
        ActiveItems = active;
    }

    private void OnPickedUp(WorldPickupItem item)
    {
        item.SceneObject.SetActive(false);
        int index = item.Transform.GetSiblingIndex();
        if (!PickedUpList.Contains(index))
        {
            PickedUpList.Add(index);
        }
        // Must run before the event and the rewards, since both read PickedUpItems.
        Refresh();
        item.onItemPickedUp -= OnPickedUp;
        onCountedItemPickedUp?.Invoke(this, item);
        foreach (var reward in additionalRewards)
        {
            // Pays on an exact match: with 10 items and 7 still active, 3 are picked, so a reward
            // with count 3 pays now and not at the next pick-up, when 4 are.
            if (reward.count == PickedUpItems)
            {
                PlayerMoney.AddMoney(reward.reward, true);
            }
        }
        GameData.SetArray(PrefsKey, PickedUpList.ToArray());
        GameSaveManager.Save(false);
    }
}
