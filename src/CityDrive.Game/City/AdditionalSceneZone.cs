using CityDrive.Engine;
using CityDrive.Game.Core;

namespace CityDrive.Game.City;

/// <summary>Loads a further scene beside the game when the player arrives, or unloads it; neither blocks.</summary>
public class AdditionalSceneZone : ColliderTrigger
{
    public enum ZoneType
    {
        LOAD = 0,
        UNLOAD = 1,
    }

    public int mask;
    public ZoneType type;
    public int sceneIndex;

    /// <summary>This zone's load or unload still under way; the player driving through again waits for it.</summary>
    private AsyncOperation? pending;

    protected override void TriggerEnter(Collider other)
    {
        base.TriggerEnter(other);
        if (!Utilities.IsMaskContainsLayer(mask, other.SceneObject.Layer))
        {
            return;
        }
        if (pending is { IsDone: false })
        {
            return;
        }
        bool loaded = Scenes.GetLoadedScene(sceneIndex) is not null;
        if (type == ZoneType.LOAD && !loaded)
        {
            pending = Scenes.LoadSceneAsync(sceneIndex, LoadSceneMode.Additive);
        }
        else if (type == ZoneType.UNLOAD && loaded)
        {
            pending = Scenes.UnloadSceneAsync(sceneIndex);
        }
    }
}
