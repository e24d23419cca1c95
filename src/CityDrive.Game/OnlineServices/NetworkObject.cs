using CityDrive.Engine;

namespace CityDrive.Game.OnlineServices;

/// <summary>Switches its object on or off by whether the game is online and whose the object's network view is.</summary>
public class NetworkObject : Behaviour
{
    public enum ObjectType
    {
        /// <summary>Leaves the object as it is.</summary>
        None = -1,
        LocalOnly = 0,
        NetworkOnly = 1,
        NetworkLocal = 2,
        NetworkOpponent = 3,
        NetworkSwap = 4,
        OnlySelf = 5,
    }

    public ObjectType type;

    protected override void Awake()
    {
        NetworkScene.Register(this);
        ApplyType();
    }

    protected override void OnDestroy() => NetworkScene.Unregister(this);

    /// <summary>Whether an object of this type is active, given the connection and the owner of its view (null: no view).</summary>
    public static bool? ActiveFor(ObjectType type, bool connected, bool? ownedLocally) => type switch
    {
        ObjectType.LocalOnly => !connected,
        ObjectType.NetworkOnly => connected,
        ObjectType.NetworkLocal => connected && ownedLocally == true,
        ObjectType.NetworkOpponent => connected && ownedLocally == false,
        ObjectType.NetworkSwap => !connected || ownedLocally == false,
        ObjectType.OnlySelf => !connected || ownedLocally == true,
        _ => null,
    };

    /// <summary>Sets the object's active state by its type, now.</summary>
    public void ApplyType()
    {
        if (IsDestroyed)
        {
            return;
        }
        var view = GetComponentInParent<NetworkView>(includeInactive: true);
        bool? owned = view?.View is { } v ? v.IsMine : null;
        if (ActiveFor(type, VantorNetwork.IsConnected, owned) is { } active && SceneObject.ActiveSelf != active)
        {
            SceneObject.SetActive(active);
        }
    }

    /// <summary>A car part of an object created over the network: owner-only and replica-only parts follow the creator.</summary>
    public virtual void OnNetworkInstantiate(bool createdLocally)
    {
        ApplyType();
        if (type == ObjectType.NetworkLocal || type == ObjectType.NetworkOpponent)
        {
            bool active = (type == ObjectType.NetworkLocal) == createdLocally;
            SceneObject.SetActive(active);
        }
    }
}
