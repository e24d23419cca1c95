using System.Globalization;
using CityDrive.Engine;
using CityDrive.Game.Core;
using CityDrive.Game.UI;

namespace CityDrive.Game.City;

/// <summary>
/// A collectible the player picks up by touching it, on foot or with the car as <see cref="mask"/>
/// allows. Every pick-up raises the game-wide <see cref="onWorldItemPickedUp"/> and plays a sound;
/// what the item grants is the kind's <see cref="OnPickup"/>. A static item stays gone through a
/// saved flag.
/// </summary>
public abstract class WorldPickupItem : ColliderTrigger
{
    /// <summary>Saved picked-up flag of a static item, filled with its id (plain key).</summary>
    public const string PICKED_UP_FORMAT = "{0}_picked_up";

    /// <summary>Seconds after enabling before the item can be taken, so one spawned under the player is not taken at once.</summary>
    public const float PICKUP_DELAY = 0.5f;

    /// <summary>Layers whose colliders pick the item up.</summary>
    public int mask;
    public bool isStatic;
    public string staticId = string.Empty;
    public AudioClip? pickupClip;
    public float volume = 1f;

    static WorldPickupItem()
    {
        ProcessState.Register(() => onWorldItemPickedUp = null);
    }

    /// <summary>Any item was picked up.</summary>
    public static event Action<WorldPickupItem>? onWorldItemPickedUp;

    /// <summary>This item was picked up.</summary>
    public event Action<WorldPickupItem>? onItemPickedUp;

    /// <summary>A static item's saved flag; always false for others.</summary>
    public bool IsPickedUp
    {
        get => isStatic && GameData.GetInt(PickedUpKey) == 1;
        set
        {
            if (isStatic)
            {
                GameData.SetInt(PickedUpKey, value ? 1 : 0);
            }
        }
    }

    private string PickedUpKey => string.Format(CultureInfo.InvariantCulture, PICKED_UP_FORMAT, staticId);

    public void Pickup()
    {
        IsPickedUp = true;
        OnPickup();
        SceneObject.SetActive(false);
        onWorldItemPickedUp?.Invoke(this);
        onItemPickedUp?.Invoke(this);
        if (pickupClip is not null)
        {
            GlobalAudioSystem.PlayGuiSound(pickupClip, volume);
        }
    }

    /// <summary>What the item grants.</summary>
    protected abstract void OnPickup();

    protected override void OnEnable()
    {
        if (IsPickedUp)
        {
            SceneObject.SetActive(false);
            return;
        }
        var collider = GetComponent<Collider>();
        if (collider.Exists())
        {
            collider.Enabled = false;
            CoroutineUtility.Do(this, () =>
            {
                if (collider.Exists())
                {
                    collider.Enabled = true;
                }
            }, PICKUP_DELAY);
        }
    }

    protected override void TriggerEnter(Collider other)
    {
        base.TriggerEnter(other);
        if (Utilities.IsMaskContainsLayer(mask, other.SceneObject.Layer))
        {
            Pickup();
        }
    }
}
