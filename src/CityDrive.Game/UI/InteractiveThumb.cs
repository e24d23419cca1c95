using System.Collections;
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Game.Core;

namespace CityDrive.Game.UI;

/// <summary>
/// A screen button described on a world object: it names the interactive objects pressing it
/// operates and the template of its on-screen button. The player's nearby search finds the thumb's
/// trigger sphere and calls <see cref="Show"/> and <see cref="Hide"/>; the
/// <see cref="InteractiveCanvas"/> creates the button object and keeps it at the object's screen point.
/// </summary>
public abstract class InteractiveThumb : Behaviour
{
    /// <summary>Radius of the detection sphere when the object has no sphere collider of its own.</summary>
    public const float DEFAULT_COLLIDER_RADIUS = 0.1f;

    /// <summary>Template of the on-screen button; none means the canvas's default template.</summary>
    public ObjectTemplate? thumbTemplate;

    /// <summary>The button keeps its own opacity instead of following the shared one.</summary>
    public bool ignoreCanvasAlpha;

    public InteractiveObject? attachedObject;
    public InteractiveObject[] attachedObjects = Array.Empty<InteractiveObject>();

    /// <summary>The created button's local scale is (scale, scale, 0).</summary>
    public float scale = 1f;

    /// <summary>The world point the button follows.</summary>
    public Engine.Transform? selfTransform;

    /// <summary>The canvas the button was last shown on.</summary>
    public InteractiveCanvas? canvas;

    /// <summary>The created button object, while shown.</summary>
    public SceneObject? thumbObject;

    private float colliderRadius = DEFAULT_COLLIDER_RADIUS;

    /// <summary>Whether the button object should be active.</summary>
    public bool IsVisible { get; private set; }

    public float ColliderRadius => colliderRadius;

    protected override void Awake()
    {
        IsVisible = true;
        selfTransform = Transform;
        if (attachedObject.Exists())
        {
            attachedObject.AttachThumb(this);
        }
        foreach (var obj in attachedObjects)
        {
            if (obj.Exists())
            {
                obj.AttachThumb(this);
            }
        }
        // The scene's sphere only gives the radius: the detection sphere is made a trigger of our own.
        var sphere = GetComponent<SphereCollider>();
        if (sphere is not null)
        {
            colliderRadius = sphere.radius;
            World.Destroy(sphere);
        }
        else
        {
            colliderRadius = DEFAULT_COLLIDER_RADIUS;
        }
    }

    protected override void OnEnable()
    {
        if (!HasSphere())
        {
            StartRoutine(AddDetectionSphere());
        }
    }

    protected override void OnDestroy()
    {
        // Registrations must not outlive the thumb.
        if (attachedObject.Exists())
        {
            attachedObject.DetachThumb(this);
        }
        foreach (var obj in attachedObjects)
        {
            if (obj.Exists())
            {
                obj.DetachThumb(this);
            }
        }
    }

    /// <summary>Creates the on-screen button on the current canvas, unless it is shown already or there is no canvas.</summary>
    public void Show()
    {
        canvas = InteractiveCanvas.Instance;
        if (!canvas.Exists() || canvas.IsThumbShown(this))
        {
            return;
        }
        thumbObject = canvas.ShowInteractive(this, thumbTemplate);
        if (thumbObject is null)
        {
            return;
        }
        thumbObject.Transform.LocalScale = new Vector3(scale, scale, 0f);
        OnThumbCreated(thumbObject);
        RefreshThumb();
        if (!ignoreCanvasAlpha)
        {
            SetAlpha(canvas.interactiveUIAlpha);
        }
        OnVisibleStateChanged(IsVisible);
    }

    /// <summary>Destroys the on-screen button when it is shown.</summary>
    public void Hide()
    {
        if (canvas is not null && canvas.DestroyInteractive(this))
        {
            thumbObject = null;
            OnThumbDestroyed();
        }
    }

    public void SetVisible(bool visible)
    {
        IsVisible = visible;
        OnVisibleStateChanged(visible);
    }

    /// <summary>Operates the attached objects in order.</summary>
    public virtual void OnInteract()
    {
        if (attachedObject.Exists())
        {
            attachedObject.Interact();
        }
        foreach (var obj in attachedObjects)
        {
            if (obj.Exists())
            {
                obj.Interact();
            }
        }
    }

    public virtual void OnVisibleStateChanged(bool visible)
    {
        if (thumbObject.Exists())
        {
            thumbObject.SetActive(visible);
        }
    }

    public abstract void OnThumbCreated(SceneObject thumb);

    public abstract void OnThumbDestroyed();

    public virtual void RefreshThumb()
    {
    }

    public virtual void SetAlpha(float alpha)
    {
    }

    private bool HasSphere() => GetComponent<SphereCollider>() is { IsDestroyed: false };

    /// <summary>After the next physics step, the trigger sphere the player's search finds.</summary>
    private IEnumerator AddDetectionSphere()
    {
        yield return WaitForFixedUpdate.Instance;
        if (!HasSphere())
        {
            var sphere = SceneObject.AddComponent<SphereCollider>();
            sphere.radius = colliderRadius;
            sphere.isTrigger = true;
        }
    }
}
