/*
 * Builds one scene object on first use, keeps it across scene loads, and hands out its component
 * from then on.
 */
using CityDrive.Engine;

namespace CityDrive.Game.Core;

/// <summary>The routine host for delays that must outlive any screen or scene.</summary>
public static class PersistentRoutines
{
    private static Behaviour? host;

    static PersistentRoutines()
    {
        // Clearing the reference makes the next Host read build a new object.
        ProcessState.Register(() => host = null);
    }

    public static Behaviour Host
    {
        get
        {
            // Also true once the host was destroyed, so a replacement is made.
            if (!host.Exists())
            {
                var obj = new SceneObject("PersistentRoutines");
                Runtime.Current.Scenes.DontDestroyOnLoad(obj);
                host = obj.AddComponent<HostBehaviour>();
            }
            return host!;
        }
    }

    private sealed class HostBehaviour : Behaviour
    {
    }
}
