using CityDrive.Engine;
using CityDrive.Game.Core;

namespace CityDrive.Game.UI;

/// <summary>
/// Gives the camera on its object the scene's per-layer drawing distances, scaled by the quality
/// level's detail bias, when it starts, each time it is enabled and whenever the quality level changes.
/// </summary>
public class LayerCullableCamera : Behaviour
{
    public Engine.Camera? cam;

    protected override void Awake()
    {
        cam = GetComponent<Engine.Camera>();
    }

    protected override void OnEnable()
    {
        GlobalEvents.onQualityLevelChanged += OnQualityLevelChanged;
        Apply();
    }

    protected override void Start() => Apply();

    protected override void OnDisable()
    {
        GlobalEvents.onQualityLevelChanged -= OnQualityLevelChanged;
    }

    private void OnQualityLevelChanged(int level) => Apply();

    private void Apply()
    {
        var settings = LayerCullDistances.Instance;
        if (!settings.Exists() || !cam.Exists())
        {
            return;
        }
        float[] distances = cam.LayerCullDistances;
        foreach (var entry in settings.layerDistances)
        {
            if (entry is null)
            {
                continue;
            }
            for (int i = 0; i < distances.Length; i++)
            {
                if ((entry.mask | (1 << i)) == entry.mask)
                {
                    distances[i] = QualitySettings.LodBias * entry.distance;
                }
            }
        }
        cam.LayerCullDistances = distances;
    }
}
