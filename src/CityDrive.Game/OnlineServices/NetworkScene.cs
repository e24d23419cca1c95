/*
 * Holds static lists of the views and objects that registered themselves, and one persistent scene
 * object whose Update watches the connection for them. Registering creates that object on demand
 * and attaches a view at once if a room is already joined. Later changes are found by comparing
 * the current connection, room and master with the last ones seen.
 */
using CityDrive.Engine;
using CityDrive.Net;

namespace CityDrive.Game.OnlineServices;

/// <summary>
/// Keeps the scene's networked objects in step with the connection: when the client connects,
/// joins or leaves a room or the master changes, the scene's shared views are attached to the
/// room (or let go) and every <see cref="NetworkObject"/> is switched on or off again by its type.
/// </summary>
public class NetworkScene : Behaviour
{
    private static readonly List<NetworkView> views = new();
    private static readonly List<NetworkObject> objects = new();
    private static NetworkScene? instance;
    private static (bool Connected, NetRoom? Room, int Master) seen;

    static NetworkScene()
    {
        // All four statics are reset together, so a leftover instance or snapshot cannot outlive
        // the lists it belongs to.
        ProcessState.Register(() =>
        {
            views.Clear();
            objects.Clear();
            instance = null;
            seen = default;
        });
    }

    public static IReadOnlyList<NetworkObject> Objects => objects;

    public static void Register(NetworkView view)
    {
        if (!views.Contains(view))
        {
            views.Add(view);
        }
        Ensure();
        if (VantorNetwork.Client.InRoom)
        {
            Attach(view);
        }
    }

    public static void Unregister(NetworkView view) => views.Remove(view);

    public static void Register(NetworkObject obj)
    {
        if (!objects.Contains(obj))
        {
            objects.Add(obj);
        }
        Ensure();
    }

    public static void Unregister(NetworkObject obj) => objects.Remove(obj);

    private static void Ensure()
    {
        if (instance is null || instance.IsDestroyed)
        {
            var obj = new SceneObject("NetworkScene");
            World.DontDestroyOnLoad(obj);
            instance = obj.AddComponent<NetworkScene>();
            // Taking the snapshot now keeps the first Update from treating the present state as a
            // change; what registers later brings itself up to date.
            seen = Current();
        }
    }

    private static (bool, NetRoom?, int) Current()
    {
        var client = VantorNetwork.Client;
        var room = client.Room;
        return (client.IsConnected, room, room?.MasterActor ?? 0);
    }

    protected override void Update()
    {
        var now = Current();
        if (now == seen)
        {
            return;
        }
        // Stored before the loops, so each change is handled once.
        seen = now;
        for (int i = 0; i < views.Count; i++)
        {
            if (now.Item2 is null)
            {
                views[i].Detach();
            }
            else
            {
                Attach(views[i]);
            }
        }
        // Switching an object can wake or destroy others, which register or unregister and so
        // change this list. Going backwards with the bounds check keeps the index valid: if the
        // list shrinks from 5 to 3 at index 4, index 3 is skipped and 2 is next.
        for (int i = objects.Count - 1; i >= 0; i--)
        {
            if (i < objects.Count)
            {
                objects[i].ApplyType();
            }
        }
    }

    private static void Attach(NetworkView view)
    {
        // Only ids from 1 to ViewIdsPerActor - 1 are shared scene views; a view with another id is
        // left untouched.
        if (view.IsDestroyed || view.sceneViewId <= 0 || view.sceneViewId >= NetProtocol.ViewIdsPerActor)
        {
            return;
        }
        var shared = VantorNetwork.Client.SceneView(view.sceneViewId);
        // Skips a view that already holds the shared one, so a change of master alone does not
        // attach it again.
        if (view.View != shared)
        {
            view.Attach(shared);
        }
    }
}
