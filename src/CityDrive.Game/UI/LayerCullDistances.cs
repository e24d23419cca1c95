using CityDrive.Engine;

namespace CityDrive.Game.UI;

/// <summary>
/// The scene's per-layer drawing distances, applied to cameras by <see cref="LayerCullableCamera"/>
/// and scaled by the quality level's detail bias.
/// </summary>
public class LayerCullDistances : Behaviour
{
    public List<LayerDistance> layerDistances = new();

    static LayerCullDistances()
    {
        ProcessState.Register(() => Instance = null);
    }

    /// <summary>Set when a component wakes; never cleared while the process runs.</summary>
    public static LayerCullDistances? Instance { get; private set; }

    protected override void Awake()
    {
        Instance = this;
    }

    /// <summary>A drawing distance for the layers of a mask.</summary>
    public class LayerDistance
    {
        /// <summary>A label only.</summary>
        public string name = "name";
        public int mask;

        /// <summary>World units.</summary>
        public int distance = 500;
    }
}
