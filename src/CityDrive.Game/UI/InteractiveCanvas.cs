using System.Collections;
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Game.Core;

namespace CityDrive.Game.UI;

/// <summary>
/// The screen canvas that owns the interaction buttons: it creates them from templates, keeps each
/// at the screen point of its world object after every frame's updates, and fades the opacity of
/// all of them together when the interaction buttons are shown or hidden game-wide.
/// </summary>
public class InteractiveCanvas : Behaviour
{
    /// <summary>Button opacity while the buttons are hidden game-wide.</summary>
    public const float MIN_ALPHA = 0.01f;

    /// <summary>Button opacity while they are shown.</summary>
    public const float MAX_ALPHA = 0.8f;

    /// <summary>Duration of one fade, seconds of game time.</summary>
    public const float FADE_TIME = 0.5f;

    /// <summary>How long a highlight holds the shown opacity.</summary>
    public const float HIGHLIGHT_TIME = 7f;

    public ObjectTemplate? defaultTemplate;

    /// <summary>Where button objects are created; the canvas's own object when unset.</summary>
    public Engine.Transform? container;

    /// <summary>The current shared opacity.</summary>
    public float interactiveUIAlpha = MIN_ALPHA;

    /// <summary>A highlight is running.</summary>
    public bool highlighted;

    private Vector3 screenPosition;
    private readonly Dictionary<InteractiveThumb, RectTransform> objects = new();
    private readonly List<InteractiveThumb> scratch = new();

    static InteractiveCanvas()
    {
        ProcessState.Register(() => Instance = null);
    }

    /// <summary>The canvas that woke last.</summary>
    public static InteractiveCanvas? Instance { get; private set; }

    public int ShownCount => objects.Count;

    protected override void Awake() => Instance = this;

    protected override void OnEnable() => GlobalEvents.onInteractiveUIVisible += SetInteractiveUIVisible;

    protected override void OnDisable()
    {
        GlobalEvents.onInteractiveUIVisible -= SetInteractiveUIVisible;
        StopFades();
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    public bool IsThumbShown(InteractiveThumb thumb) => objects.ContainsKey(thumb);

    /// <summary>The button object of a thumb: the existing one, or a new one from the template (or the default template).</summary>
    public SceneObject? ShowInteractive(InteractiveThumb thumb, ObjectTemplate? template)
    {
        if (objects.TryGetValue(thumb, out var existing))
        {
            return existing.SceneObject;
        }
        template ??= defaultTemplate;
        if (template is null)
        {
            Log.Error("Interaction button of " + thumb.Name + " has no template and the canvas " + Name + " has no default one.");
            return null;
        }
        var obj = World.Instantiate(template, container is not null && !container.SceneObject.IsDestroyed ? container : Transform);
        var rect = obj.GetComponent<RectTransform>() ?? obj.AddComponent<RectTransform>();
        objects[thumb] = rect;
        return obj;
    }

    /// <summary>Destroys a thumb's button object; true when the thumb was shown.</summary>
    public bool DestroyInteractive(InteractiveThumb thumb)
    {
        if (!objects.Remove(thumb, out var rect))
        {
            return false;
        }
        World.Destroy(rect.SceneObject);
        return true;
    }

    /// <summary>
    /// Shows the buttons of the given nearby thumbs and hides every other shown one: the entry
    /// point for a search that finds the thumbs around the player.
    /// </summary>
    public void ShowOnly(IEnumerable<InteractiveThumb> nearby)
    {
        var keep = nearby as ICollection<InteractiveThumb> ?? nearby.ToList();
        scratch.Clear();
        foreach (var thumb in objects.Keys)
        {
            if (!keep.Contains(thumb))
            {
                scratch.Add(thumb);
            }
        }
        foreach (var thumb in scratch)
        {
            thumb.Hide();
            // A thumb last shown on another canvas still leaves this one.
            DestroyInteractive(thumb);
        }
        scratch.Clear();
        foreach (var thumb in keep)
        {
            if (thumb.Exists())
            {
                thumb.Show();
            }
        }
    }

    /// <summary>Hides every shown button.</summary>
    public void HideAll() => ShowOnly(Array.Empty<InteractiveThumb>());

    /// <summary>Fades all buttons to the shown or the hidden opacity.</summary>
    public void SetInteractiveUIVisible(bool visible)
    {
        StopFades();
        if (IsActiveAndEnabled)
        {
            StartRoutine(SetInteractiveCanvasAlpha(interactiveUIAlpha, visible ? MAX_ALPHA : MIN_ALPHA, FADE_TIME));
        }
    }

    /// <summary>Shows the buttons for a while, unless a highlight is running.</summary>
    public void HighlightInteractiveElements()
    {
        if (highlighted || !IsActiveAndEnabled)
        {
            return;
        }
        StartRoutine(HighlightAlphaProcess());
    }

    public IEnumerator SetInteractiveCanvasAlpha(float from, float to, float duration)
    {
        float timer = 0f;
        while (timer <= duration)
        {
            ApplyAlpha(duration > 0f ? Maths.Lerp(from, to, timer / duration) : to);
            yield return null;
            timer += Time.DeltaTime;
        }
        // The last frame's step may stop short of the target: end on it.
        ApplyAlpha(to);
    }

    public IEnumerator HighlightAlphaProcess()
    {
        highlighted = true;
        yield return null;
        yield return SetInteractiveCanvasAlpha(MIN_ALPHA, MAX_ALPHA, FADE_TIME);
        yield return new WaitForSeconds(HIGHLIGHT_TIME);
        yield return SetInteractiveCanvasAlpha(MAX_ALPHA, MIN_ALPHA, FADE_TIME);
        highlighted = false;
        yield return null;
    }

    /// <summary>Each button at the screen point of its world object; one behind the camera goes off screen.</summary>
    protected override void LateUpdate()
    {
        if (objects.Count == 0)
        {
            return;
        }
        var camera = StaticCamera.Camera;
        if (camera is null)
        {
            return;
        }
        var cameraTransform = camera.Transform;
        var cameraPosition = cameraTransform.Position;
        var forward = cameraTransform.Forward;
        foreach (var (thumb, rect) in objects)
        {
            var target = thumb.selfTransform;
            if (target is null || target.SceneObject.IsDestroyed || rect.IsDestroyed)
            {
                continue;
            }
            var position = target.Position;
            screenPosition = camera.WorldToScreenPoint(position);
            if (Vector3.Dot(forward, position - cameraPosition) < 0f)
            {
                screenPosition.Y = camera.PixelHeight * 2f;
            }
            rect.ScreenPosition = new Vector2(screenPosition.X, screenPosition.Y);
        }
    }

    /// <summary>Stopping cuts a highlight short, so it no longer counts as running.</summary>
    private void StopFades()
    {
        StopAllRoutines();
        highlighted = false;
    }

    private void ApplyAlpha(float alpha)
    {
        interactiveUIAlpha = alpha;
        foreach (var thumb in objects.Keys)
        {
            if (!thumb.ignoreCanvasAlpha)
            {
                thumb.SetAlpha(alpha);
            }
        }
    }
}
