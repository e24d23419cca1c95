using CityDrive.Engine;
using CityDrive.Game.Core;

namespace CityDrive.Game.UI;

/// <summary>
/// The base of every map marker: while enabled it puts its icon on its map (or on every map of the
/// game scene) and removes it when disabled.
/// </summary>
public class MapProjectable : Behaviour
{
    public bool applyToAllMaps;
    public InteractiveMap? mainMap;
    public InteractiveMap[] additionalMaps = Array.Empty<InteractiveMap>();
    public bool staticMarker;

    /// <summary>On DYNAMIC maps the icon stays inside the round window and is drawn above the others.</summary>
    public bool holdInMap;

    public bool calculateRotation;
    public float rotationOffset;
    public Gradient color = new();
    public Sprite? icon;
    public ObjectTemplate? customTemplate;
    public float markerScale = 1f;

    public Engine.Transform? selfTransform { get; protected set; }

    public bool IsProjeted { get; protected set; }

    protected override void Awake()
    {
        selfTransform = Transform;
        if (applyToAllMaps)
        {
            var controller = GameController.Instance.Exists() ? GameController.Instance : World.FindObjectOfType<GameController>();
            if (controller.Exists())
            {
                additionalMaps = controller.maps.ToArray();
            }
        }
        else if (!mainMap.Exists())
        {
            mainMap = World.FindObjectOfType<InteractiveMap>(includeInactive: true);
        }
    }

    protected override void OnEnable() => Project();

    protected override void OnDisable() => StopProjection();

    public void Project()
    {
        ProjectOn(mainMap);
        foreach (var map in additionalMaps)
        {
            ProjectOn(map);
        }
        IsProjeted = true;
    }

    public void StopProjection()
    {
        if (mainMap.Exists())
        {
            mainMap.StopTransformProjection(this);
        }
        foreach (var map in additionalMaps)
        {
            if (map.Exists())
            {
                map.StopTransformProjection(this);
            }
        }
        IsProjeted = false;
    }

    /// <summary>Rebuilds the icons after a change of icon or colour.</summary>
    public virtual void Refresh()
    {
        if (IsProjeted)
        {
            StopProjection();
            Project();
        }
    }

    /// <summary>The first component of type <typeparamref name="T"/> under the main map, else under the additional maps in order.</summary>
    public T? GetComponentOnMaps<T>() where T : class
    {
        if (mainMap.Exists() && mainMap.GetComponentInChildren<T>(includeInactive: true) is { } found)
        {
            return found;
        }
        foreach (var map in additionalMaps)
        {
            if (map.Exists() && map.GetComponentInChildren<T>(includeInactive: true) is { } other)
            {
                return other;
            }
        }
        return null;
    }

    protected virtual void OnCreateProjection(RectTransform marker)
    {
    }

    protected virtual void OnApplyProjection(RectTransform marker)
    {
        marker.Transform.LocalScale = new System.Numerics.Vector3(markerScale);
        var image = marker.GetComponent<Image>() ?? marker.SceneObject.AddComponent<Image>();
        image.color = color.Evaluate(1f);
        image.sprite = icon;
    }

    private void ProjectOn(InteractiveMap? map)
    {
        if (!map.Exists())
        {
            return;
        }
        var marker = map.ProjectTransform(this, customTemplate ?? map.objectTemplate);
        if (marker is null)
        {
            return;
        }
        OnCreateProjection(marker);
        OnApplyProjection(marker);
    }
}
