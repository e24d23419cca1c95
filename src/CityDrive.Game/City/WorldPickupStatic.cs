using System.Globalization;
using CityDrive.Engine;
using CityDrive.Game.Core;

namespace CityDrive.Game.City;

/// <summary>
/// A single timed collectible: it comes back <see cref="updateMinutes"/> after it was taken, also
/// across restarts through the saved time of the last pick-up. The wait never exceeds the full
/// period, whatever that saved time says (a clock set back).
/// </summary>
public class WorldPickupStatic : WorldPickupSpawner
{
    public const string PICKED_UP_FORMAT = "{0}_picked_up";
    public const long TICKS_PER_SECOND = 10_000_000L;

    public string id = string.Empty;
    public float updateMinutes = 60f;
    public ObjectTemplate? itemTemplate;
    public Points? points;

    public long LastPickedUp { get; private set; }

    public bool Spawned { get; private set; }

    public string PrefsKey => string.Format(CultureInfo.InvariantCulture, PICKED_UP_FORMAT, id);

    /// <summary>
    /// Seconds until the item returns; 0 or less when it may be out. A double: tick counts this
    /// large are not exact in a float, and whole seconds would read one short.
    /// </summary>
    public double RemainingTime
    {
        get
        {
            long period = (long)(updateMinutes * 60.0 * TICKS_PER_SECOND);
            long remaining = period + LastPickedUp - GameTimer.Now;
            return Math.Min(remaining, period) / (double)TICKS_PER_SECOND;
        }
    }

    protected override void Awake()
    {
        points = GetComponentInChildren<Points>(true);
        LastPickedUp = GameData.GetLong(PrefsKey);
    }

    protected override void OnEnable()
    {
        if (!Spawned)
        {
            Schedule();
        }
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        CancelInvoke(nameof(SpawnItem));
    }

    public void SpawnItem()
    {
        if (Spawned || itemTemplate is null || points is null || points.points.GetRandom() is not { } point)
        {
            return;
        }
        if (CreateItem(itemTemplate, point, OnItemTaken) is not null)
        {
            Spawned = true;
        }
    }

    private void Schedule()
    {
        CancelInvoke(nameof(SpawnItem));
        double wait = RemainingTime;
        if (wait <= 0.0)
        {
            SpawnItem();
        }
        else
        {
            Invoke(nameof(SpawnItem), (float)wait);
        }
    }

    private void OnItemTaken(WorldPickupItem item)
    {
        item.onItemPickedUp -= OnItemTaken;
        LastPickedUp = GameTimer.Now;
        GameData.SetLong(PrefsKey, LastPickedUp);
        AfterPickup();
    }

    protected override void OnItemPickedUp()
    {
        base.OnItemPickedUp();
        Spawned = false;
        Schedule();
    }
}
