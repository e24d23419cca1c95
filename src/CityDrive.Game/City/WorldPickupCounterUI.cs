/*
 * While enabled, listens to the static event of the counters; a pick-up in its own counter shows
 * the panel and writes the counts, which that counter has already recounted before raising the
 * event.
 */
using System.Globalization;
using CityDrive.Engine;
using CityDrive.Game.UI;

namespace CityDrive.Game.City;

/// <summary>Shows "picked / all" of its collection on each pick-up.</summary>
public class WorldPickupCounterUI : Behaviour
{
    public WorldPickupItemCounter? counter;
    public GUIGroup? ui;
    public Text? countText;

    protected override void OnEnable() => WorldPickupItemCounter.onCountedItemPickedUp += OnCounted;

    protected override void OnDisable() => WorldPickupItemCounter.onCountedItemPickedUp -= OnCounted;

    private void OnCounted(WorldPickupItemCounter picked, WorldPickupItem item)
    {
        // The event carries the pick-ups of other counters too, so those are dropped here.
        if (picked != counter)
        {
            return;
        }
        ui?.Show();
        if (countText is not null)
        {
            countText.text = string.Format(CultureInfo.InvariantCulture, "{0} / {1}", picked.PickedUpItems, picked.TotalItems);
        }
    }
}
