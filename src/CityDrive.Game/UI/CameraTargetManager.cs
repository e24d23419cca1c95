using CityDrive.Engine;
using CityDrive.Game.Core;

namespace CityDrive.Game.UI;

/// <summary>
/// The scene's one spawner of on-screen destination markers: takes pooled marker instances,
/// parents them under itself and keeps the list of active ones. Every request returns none and
/// every hide false while no manager is enabled, so callers work on without markers.
/// </summary>
public class CameraTargetManager : Behaviour
{
    /// <summary>Declared with the layout; not used by the operations.</summary>
    public const float SCREEN_OFFSET = 0.3f;

    /// <summary>The marker template (carries a <see cref="CameraTargetV2"/>).</summary>
    public ObjectTemplate? targetTemplate;
    public Sprite? defaultTarget;
    public Sprite? defaultArrow;
    public Color defaultColor = Color.White;

    /// <summary>The area within which markers count as visible and stay.</summary>
    public RectTransform? targetRect;

    /// <summary>The spot a previewing marker flies to.</summary>
    public RectTransform? previewPosition;
    public string destination = string.Empty;

    /// <summary>The active markers, in request order.</summary>
    public readonly List<CameraTargetV2> activeTargets = new();

    private Canvas? canvas;

    static CameraTargetManager()
    {
        ProcessState.Register(() => Instance = null);
    }

    public static CameraTargetManager? Instance { get; private set; }

    /// <summary>The scale factor of the manager's canvas; 1 without a manager or canvas.</summary>
    public static float CanvasScaleFactor
    {
        get
        {
            var manager = Live;
            return manager?.canvas is { } c && c.Exists() ? c.scaleFactor : 1f;
        }
    }

    /// <summary>A marker following the transform, or none without a manager.</summary>
    public static CameraTargetV2? ShowTarget(Engine.Transform target)
    {
        var manager = Live;
        if (manager is null || manager.targetTemplate is null || target is null)
        {
            return null;
        }
        var obj = PrefabPool.Instantiate(manager.targetTemplate);
        obj.Transform.SetParent(manager.Transform, worldPositionStays: true);
        var marker = obj.GetComponent<CameraTargetV2>() ?? obj.GetComponentInChildren<CameraTargetV2>(true);
        if (marker is null)
        {
            Log.Error("The marker template " + manager.targetTemplate.Name + " has no CameraTargetV2.");
            PrefabPool.Destroy(manager.targetTemplate, obj);
            return null;
        }
        marker.target = target;
        manager.activeTargets.Add(marker);
        return marker;
    }

    public static CameraTargetV2? ShowTarget(Engine.Transform target, string text, bool displayDistance, bool localized, Color color,
        bool showPreview, Sprite? image, Sprite? arrow, bool alwaysInScreen)
    {
        var marker = ShowTarget(target);
        var manager = Live;
        if (marker is null || manager is null)
        {
            return null;
        }
        marker.Text = localized ? TextLocalization.Localize(text) : text ?? string.Empty;
        marker.Image = image ?? manager.defaultTarget;
        marker.Arrow = arrow ?? manager.defaultArrow;
        marker.Color = color;
        marker.alwaysInScreen = alwaysInScreen;
        marker.DisplayDistance = displayDistance;
        if (!showPreview)
        {
            marker.DisplayPreview = false;
        }
        else if (!marker.DisplayPreview)
        {
            // A new preview starts held at the preview spot, without the flight out.
            marker.DisplayPreview = true;
            marker.previewTimer = CameraTargetV2.PREVIEW_TIME;
            marker.previewFadeTimer = -1f;
        }
        return marker;
    }

    public static CameraTargetV2? ShowTarget(Engine.Transform target, string text, bool displayDistance, bool localized,
        bool showPreview, Sprite? image, Sprite? arrow, bool alwaysInScreen)
    {
        var manager = Live;
        return manager is null
            ? null
            : ShowTarget(target, text, displayDistance, localized, manager.defaultColor, showPreview, image, arrow, alwaysInScreen);
    }

    /// <summary>Deactivates an active marker (the pool reuses it); false when there is no manager or it is not active.</summary>
    public static bool HideTarget(CameraTargetV2? marker)
    {
        var manager = Live;
        if (manager is null || marker is null || !manager.activeTargets.Remove(marker))
        {
            return false;
        }
        if (marker.SceneObject.Exists())
        {
            marker.SceneObject.SetActive(false);
        }
        return true;
    }

    public static bool HideTarget(Engine.Transform target) => HideTarget(FindTarget(target));

    /// <summary>The first active marker following the transform, or none.</summary>
    public static CameraTargetV2? FindTarget(Engine.Transform target)
    {
        var manager = Live;
        if (manager is null)
        {
            return null;
        }
        foreach (var marker in manager.activeTargets)
        {
            if (marker.target == target)
            {
                return marker;
            }
        }
        return null;
    }

    protected override void OnEnable()
    {
        Instance = this;
        canvas = GetComponentInParent<Canvas>(true);
    }

    protected override void OnDisable()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    private static CameraTargetManager? Live => Instance.Exists() && Instance.IsActiveAndEnabled ? Instance : null;
}
