using System.Numerics;
using CityDrive.Engine;

namespace CityDrive.Game.UI;

/// <summary>
/// The panel every screen and dialog is built on: showing activates the panel's object and fades
/// its canvas group in, hiding fades it out and deactivates the object at the end. The animation
/// runs in unscaled time, so panels animate while the game is paused. A panel may also scale
/// while it fades, or slide in from one rectangle and out to another.
/// </summary>
public class GUIGroup : Behaviour
{
    public enum Stage
    {
        NONE = 0,
        SHOWING = 1,
        SHOWN = 2,
        HIDING = 3,
    }

    /// <summary>When the panel's object is enabled, it begins showing by itself.</summary>
    public bool autoShow;
    public AudioClip? showClip;
    public AudioClip? hideClip;
    public float volume = 1f;

    /// <summary>Animate; when false, show and hide complete at once.</summary>
    public bool fade = true;

    /// <summary>Length of the show and of the hide animation, in real seconds.</summary>
    public float fadeDuration = 0.1f;

    /// <summary>Also scale the panel while it fades (only when neither slide rectangle is set).</summary>
    public bool useScale;
    public float minScale = 0.5f;
    public float maxScale = 1f;
    public RectTransform? showFrom;
    public RectTransform? hideTo;

    protected CanvasGroup? group;

    /// <summary>Animation clock: 0 is the hidden end, <see cref="fadeDuration"/> the shown end.</summary>
    public float timer;
    public Stage stage = Stage.NONE;

    protected RectTransform? self;
    protected Vector2 originPos;
    protected Vector2 originScale;
    protected Vector3 originRot;
    protected Vector3 originSize;
    protected Vector2 originAnchorMax;
    protected Vector2 originAnchorMin;

    /// <summary>The canvas group on the panel's object, looked up once and kept.</summary>
    public CanvasGroup Group => group ??= GetComponent<CanvasGroup>() ?? SceneObject.AddComponent<CanvasGroup>();

    /// <summary>The panel object's own active flag.</summary>
    public bool IsShown => SceneObject.ActiveSelf;

    /// <summary>Cancels a pending delayed hide, activates the panel's object and begins showing.</summary>
    public void Show()
    {
        CancelInvoke();
        SceneObject.SetActive(true);
        OnShowInvoked();
    }

    public void Hide()
    {
        CancelInvoke();
        PlayClip(hideClip);
        if (fade)
        {
            timer = fadeDuration;
            stage = Stage.HIDING;
            OnHiding();
        }
        else
        {
            timer = 0f;
            stage = Stage.NONE;
            OnHidden();
        }
    }

    /// <summary>Hides after <paramref name="delay"/> game seconds; a later <see cref="Show"/> or <see cref="Hide()"/> cancels it.</summary>
    public void Hide(float delay) => Invoke(nameof(Hide), delay);

    public void SetVisible(bool visible)
    {
        if (visible == IsShown)
        {
            return;
        }
        if (visible)
        {
            Show();
        }
        else
        {
            Hide();
        }
    }

    /// <summary>Shows or hides at once: no sound, no hook, no animation.</summary>
    public void SetVisibleInsant(bool visible)
    {
        if (visible == IsShown)
        {
            return;
        }
        stage = Stage.NONE;
        Group.alpha = visible ? 1f : 0f;
        SceneObject.SetActive(visible);
    }

    protected override void Awake()
    {
        self = GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();
        var position = Transform.Position;
        originPos = new Vector2(position.X, position.Y);
        var scale = Transform.LocalScale;
        originScale = new Vector2(scale.X, scale.Y);
        originRot = Transform.EulerAngles;
        originSize = new Vector3(self.sizeDelta.X, self.sizeDelta.Y, 0f);
        originAnchorMax = self.anchorMax;
        originAnchorMin = self.anchorMin;
    }

    protected override void OnEnable()
    {
        stage = Stage.NONE;
        if (autoShow)
        {
            OnShowInvoked();
        }
    }

    // A panel switched off mid-hide (say its parent went inactive) finishes hiding at once.
    protected override void OnDisable()
    {
        if (stage == Stage.HIDING)
        {
            OnHidden();
        }
    }

    protected virtual void OnHiding()
    {
    }

    protected virtual void OnHidden()
    {
        Refresh();
        SceneObject.SetActive(false);
    }

    protected virtual void OnShowing()
    {
        if (showFrom is null && hideTo is null || self is null)
        {
            return;
        }
        Transform.Position = new Vector3(originPos, 0f);
        Transform.EulerAngles = originRot;
        Transform.LocalScale = new Vector3(originScale, 0f);
        self.sizeDelta = new Vector2(originSize.X, originSize.Y);
        self.anchorMax = originAnchorMax;
        self.anchorMin = originAnchorMin;
    }

    protected virtual void OnShown() => Refresh();

    protected override void LateUpdate()
    {
        switch (stage)
        {
            case Stage.SHOWING:
                if (showFrom is not null && fade)
                {
                    Slide(showFrom, Progress);
                }
                if (timer >= fadeDuration)
                {
                    stage = Stage.SHOWN;
                    OnShown();
                }
                timer += Time.UnscaledDeltaTime;
                Refresh();
                break;
            case Stage.HIDING:
                if (hideTo is not null && fade)
                {
                    Slide(hideTo, Progress);
                }
                if (timer < 0f)
                {
                    stage = Stage.NONE;
                    OnHidden();
                }
                timer -= Time.UnscaledDeltaTime;
                Refresh();
                break;
        }
    }

    /// <summary>Applies the animation clock to the canvas group and, when scaling, to the panel's scale.</summary>
    protected virtual void Refresh()
    {
        float t = Progress;
        Group.alpha = Maths.Lerp(0f, 1f, t);
        if (useScale && showFrom is null && hideTo is null)
        {
            Transform.LocalScale = Vector3.One * Maths.Lerp(minScale, maxScale, t);
        }
    }

    /// <summary>The animation clock as 0..1; a zero-length fade is shown whole until the clock runs out.</summary>
    protected float Progress => fadeDuration > 0f ? Maths.Clamp01(timer / fadeDuration) : timer >= 0f ? 1f : 0f;

    private void OnShowInvoked()
    {
        CancelInvoke();
        PlayClip(showClip);
        if (fade)
        {
            timer = 0f;
            stage = Stage.SHOWING;
            OnShowing();
        }
        else
        {
            timer = fadeDuration;
            stage = Stage.SHOWN;
            OnShown();
        }
    }

    private void PlayClip(AudioClip? clip)
    {
        if (clip is not null)
        {
            GlobalAudioSystem.PlayGuiSound(clip, volume);
        }
    }

    // Moves the panel between a slide rectangle's pose (t = 0) and its rest pose (t = 1).
    private void Slide(RectTransform from, float t)
    {
        if (self is null)
        {
            return;
        }
        Transform.Position = Maths.Lerp(from.Transform.Position, new Vector3(originPos, 0f), t);
        self.sizeDelta = Vector2.Lerp(from.sizeDelta, new Vector2(originSize.X, originSize.Y), t);
        Transform.EulerAngles = Maths.Lerp(from.Transform.EulerAngles, originRot, t);
        Transform.LocalScale = Maths.Lerp(from.Transform.LocalScale, new Vector3(originScale, 0f), t);
        self.anchorMax = Vector2.Lerp(from.anchorMax, originAnchorMax, t);
        self.anchorMin = Vector2.Lerp(from.anchorMin, originAnchorMin, t);
    }
}
