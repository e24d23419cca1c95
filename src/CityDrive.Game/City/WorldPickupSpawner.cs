using CityDrive.Engine;
using CityDrive.Game.PoliceCrimeTutorial;
using CityDrive.Game.UI;

namespace CityDrive.Game.City;

/// <summary>
/// What the random and the timed collectible spawners share: after a pick-up the one-shot tutorial
/// comes first when it was not viewed yet, then the spawner's own reaction.
/// </summary>
public abstract class WorldPickupSpawner : Behaviour
{
    public SimpleTutorialUI? tutorial;
    public TimedPopup? pickupPopup;
    public ActionList onPickup = new();

    private bool waitingForTutorial;

    protected void AfterPickup()
    {
        if (tutorial is null || tutorial.IsViewed)
        {
            OnItemPickedUp();
            return;
        }
        tutorial.Show();
        if (!waitingForTutorial)
        {
            waitingForTutorial = true;
            SimpleTutorialUI.onTutorialClosed += OnTutorialClosed;
        }
    }

    protected virtual void OnItemPickedUp()
    {
        pickupPopup?.Show();
        onPickup.Invoke();
    }

    protected override void OnDisable() => StopWaiting();

    /// <summary>An item of <paramref name="template"/> from the pool, switched on, at the point and under this spawner.</summary>
    protected WorldPickupItem? CreateItem(ObjectTemplate template, Transform point, Action<WorldPickupItem> picked)
    {
        var obj = Core.PrefabPool.Instantiate(template, point.Position, point.Rotation, Transform);
        obj.SetActive(true);
        var item = obj.GetComponent<WorldPickupItem>();
        if (item is null)
        {
            Log.Error("Collectible template " + template.Name + " has no collectible on it.");
            Core.PrefabPool.Destroy(template, obj);
            return null;
        }
        item.onItemPickedUp += picked;
        return item;
    }

    private void OnTutorialClosed(SimpleTutorialUI closed)
    {
        if (closed != tutorial)
        {
            return;
        }
        StopWaiting();
        OnItemPickedUp();
    }

    private void StopWaiting()
    {
        if (waitingForTutorial)
        {
            waitingForTutorial = false;
            SimpleTutorialUI.onTutorialClosed -= OnTutorialClosed;
        }
    }
}
