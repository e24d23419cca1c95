using CityDrive.Engine;

namespace CityDrive.Game.City;

/// <summary>Scene-editing aid that scatters templates; it keeps only its settings and does nothing while the game runs.</summary>
public class RandomObjectSpawner : Behaviour
{
    public List<ObjectTemplate> templates = new();
    public bool keepOriginalScale;
    public float minScale = 0.5f;
    public float maxScale = 3f;
    public float minSize = 0.5f;
    public float maxSize = 3f;
    public bool saveAspectRatio;
    public bool zeroRotation;
    public Transform? objectsContainer;
}
