using CityDrive.Game.OnlineServices;
using System.Globalization;
using CityDrive.Engine;
using CityDrive.Game.Core;
using CityDrive.Game.UI;
using CityDrive.Game.Vehicles;

namespace CityDrive.Game.Ownership;

/// <summary>
/// A garage in the city: a zone around the building, a door, a price and a row of parking places.
/// Opening the door brings the parked cars into their places; once it has shut they are hidden.
/// A garage is bought once; its unlock flag lives in the saved game under "{id}_unlocked".
/// </summary>
public class Garage : ColliderTrigger
{
    public string nameTextId = string.Empty;
    public Sprite? icon;
    public string id = string.Empty;
    public GaragePlace[] Places = Array.Empty<GaragePlace>();
    public InteractiveThumb[] doorThumbs = Array.Empty<InteractiveThumb>();
    public int price = 20000;

    /// <summary>Where the player stands when the game scene starts on foot.</summary>
    public Engine.Transform? playerSpawnPlace;

    public GarageDoor? door;

    /// <summary>Layers whose colliders count as the player in the zone.</summary>
    public int mask;

    /// <summary>An unlocked garage opens by itself when the player comes near, and at once when bought.</summary>
    public bool showCarsAlways;

    public Sprite? freePlaceIcon;
    public string freePlaceTextId = string.Empty;

    /// <summary>The free-place markers this garage shows.</summary>
    public readonly List<CameraTargetV2> targets = new();

    private GarageDoor? subscribedDoor;

    static Garage()
    {
        ProcessState.Register(() =>
        {
            onGarageUnlocked = null;
            onPlayerInGarageStateChanged = null;
            onGarageOpenStateChanged = null;
        });
    }

    public static event Action<Garage>? onGarageUnlocked;

    public static event Action<Garage, bool>? onPlayerInGarageStateChanged;

    /// <summary>(garage, true) when the door starts opening, (garage, false) when it has finished closing.</summary>
    public static event Action<Garage, bool>? onGarageOpenStateChanged;

    private string UnlockedKey => string.Format(CultureInfo.InvariantCulture, "{0}_unlocked", id);

    /// <summary>A free garage is always unlocked; a priced one once bought.</summary>
    public bool Unlocked
    {
        get => price <= 0 || GameData.GetInt(UnlockedKey) == 1;
        set => GameData.SetInt(UnlockedKey, value ? 1 : 0);
    }

    public bool IsOpened => door.Exists() && door.IsOpened;

    /// <summary>Starts opening the door. While online a garage never opens.</summary>
    public void Open()
    {
        if (IsOpened || VantorNetwork.IsConnected)
        {
            return;
        }
        if (!door.Exists())
        {
            // Without a door there is nothing to animate: the cars are simply there.
            OnGarageOpenedStateChanged(true);
            return;
        }
        door.Interact();
    }

    public void Close()
    {
        if (IsOpened)
        {
            door!.Interact();
        }
    }

    public void Unlock()
    {
        Unlocked = true;
        onGarageUnlocked?.Invoke(this);
        RefreshDoorThumbs();
        GameSaveManager.Save(true);
        if (showCarsAlways)
        {
            Open();
        }
    }

    public GaragePlace? GetFreePlace()
    {
        foreach (var place in Places)
        {
            if (place.Exists() && place.Free)
            {
                return place;
            }
        }
        return null;
    }

    public void RefreshDoorThumbs()
    {
        bool unlocked = Unlocked;
        foreach (var thumb in doorThumbs)
        {
            if (thumb.Exists())
            {
                thumb.SceneObject.SetActive(unlocked);
            }
        }
    }

    /// <summary>The door started opening (true) or finished closing (false).</summary>
    public void OnGarageOpenedStateChanged(bool isOpened)
    {
        if (HoldsPlayerCar())
        {
            // A garage never hides the car the player sits in.
            Open();
            return;
        }
        foreach (var place in Places)
        {
            if (!place.Exists())
            {
                continue;
            }
            if (isOpened)
            {
                place.ShowCar();
                if (!place.CarInPlace.Exists())
                {
                    ShowFreePlaceMarker(place);
                }
            }
            else
            {
                place.HideCar();
            }
        }
        if (!isOpened)
        {
            foreach (var marker in targets)
            {
                CameraTargetManager.HideTarget(marker);
            }
            targets.Clear();
        }
    }

    private void ShowFreePlaceMarker(GaragePlace place)
    {
        if (CameraTargetManager.FindTarget(place.Transform) is not null)
        {
            return;
        }
        var marker = CameraTargetManager.ShowTarget(place.Transform, freePlaceTextId, false, true, false, freePlaceIcon, null, false);
        if (marker is not null)
        {
            targets.Add(marker);
        }
    }

    private bool Owns(GaragePlace place) => Array.IndexOf(Places, place) >= 0;

    private void OnCarEnteredPlace(string car, SceneObject carObject, GaragePlace place)
    {
        if (Owns(place) && CameraTargetManager.FindTarget(place.Transform) is { } marker)
        {
            targets.Remove(marker);
            CameraTargetManager.HideTarget(marker);
        }
    }

    private void OnCarLeftPlace(string car, SceneObject carObject, GaragePlace place)
    {
        if (Owns(place) && IsOpened && !place.CarInPlace.Exists())
        {
            ShowFreePlaceMarker(place);
        }
    }

    protected override void Awake()
    {
        base.Awake();
        RefreshDoorThumbs();
    }

    protected override void OnEnable()
    {
        GaragePlace.onEnterPlace += OnCarEnteredPlace;
        GaragePlace.onEnterOccupiedPlace += OnCarEnteredPlace;
        GaragePlace.onExitPlace += OnCarLeftPlace;
        if (door.Exists())
        {
            subscribedDoor = door;
            subscribedDoor.onInteractionStateChanged += OnDoorInteractionStateChanged;
        }
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        GaragePlace.onEnterPlace -= OnCarEnteredPlace;
        GaragePlace.onEnterOccupiedPlace -= OnCarEnteredPlace;
        GaragePlace.onExitPlace -= OnCarLeftPlace;
        if (subscribedDoor is not null)
        {
            subscribedDoor.onInteractionStateChanged -= OnDoorInteractionStateChanged;
            subscribedDoor = null;
        }
    }

    protected override void TriggerEnter(Collider other)
    {
        base.TriggerEnter(other);
        if (!InMask(other))
        {
            return;
        }
        if (showCarsAlways && Unlocked && !IsOpened)
        {
            Open();
            return;
        }
        onPlayerInGarageStateChanged?.Invoke(this, true);
    }

    protected override void TriggerExit(Collider other)
    {
        base.TriggerExit(other);
        if (!InMask(other))
        {
            return;
        }
        Close();
        onPlayerInGarageStateChanged?.Invoke(this, false);
    }

    private bool InMask(Collider other) => Utilities.IsMaskContainsLayer(mask, other.SceneObject.Layer);

    private void OnDoorInteractionStateChanged(bool started)
    {
        if (door.Exists() && !door.IsOpened)
        {
            onGarageOpenStateChanged?.Invoke(this, started);
        }
    }

    private bool HoldsPlayerCar()
    {
        foreach (var place in Places)
        {
            if (!place.Exists() || !place.CarInPlace.Exists())
            {
                continue;
            }
            var enterExit = place.CarInPlace.GetComponentInChildren<VDX_EnterExitCar>(includeInactive: true);
            // The player leaves the zone as the getting-in starts; the door may shut before it ends.
            if (enterExit is not null && (enterExit.isPlayerIn || GameController.Instance?.CarBeingEntered == enterExit))
            {
                return true;
            }
        }
        return false;
    }
}
