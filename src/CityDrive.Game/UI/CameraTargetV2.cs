using System.Globalization;
using System.Numerics;
using CityDrive.Engine;

namespace CityDrive.Game.UI;

/// <summary>
/// One on-screen destination marker: it sits on its target's screen point with a title and the
/// distance, fades out when the camera is within <see cref="ClosestDistance"/>, and while the
/// target is out of view stays pinned to the edge with an arrow toward it (or vanishes). A new
/// marker can first show itself enlarged at a preview spot for a few seconds.
/// </summary>
public class CameraTargetV2 : Behaviour
{
    /// <summary>Seconds held at the preview spot.</summary>
    public const float PREVIEW_TIME = 3f;

    /// <summary>Seconds of each preview flight.</summary>
    public const float PREVIEW_FADE_TIME = 0.3f;

    /// <summary>Rate of the near-target fade.</summary>
    public const float FADE_SPEED = 5f;

    public const float INVISIBLE_TARGET_DISTANCE = 1f;
    public const float FADE_TARGET_START_DISTANCE = 3f;

    /// <summary>Distance text in kilometres above this many metres.</summary>
    public const float KILOMETRE_TEXT_DISTANCE = 200f;

    /// <summary>How far in front of or behind the camera a marker's depth may go.</summary>
    public const float MAX_DEPTH = 5f;

    public Engine.Transform? target;
    public RectTransform? arrow;
    public float arrowAngleOffset = -90f;
    public Image? image;
    public Image? arrowImage;
    public Text? text;
    public Text? distance;
    public Color Color = Color.White;
    public Color TextColor = Color.White;
    public bool alwaysInScreen = true;
    public bool DisplayDistance = true;
    public float previewScale = 1.2f;
    public bool DisplayPreview;

    /// <summary>Remaining hold time at the preview spot.</summary>
    public float previewTimer = PREVIEW_TIME;

    /// <summary>Remaining time of the current preview flight; negative = no flight.</summary>
    public float previewFadeTimer = PREVIEW_FADE_TIME;

    private RectTransform? self;
    private Vector3 direction;
    private Vector3 screenPosition;
    private Vector3 markerPosition;
    private Vector3 scale = Vector3.One;
    private Vector3 prevewScale = Vector3.One;
    private float directionAngleHorizontal;
    private Vector2 size;
    private CanvasGroup? fader;

    // The distance last written (metres, or tenths of kilometres when negative), so a still marker formats nothing.
    private int shownDistance = int.MinValue;

    static CameraTargetV2()
    {
        ProcessState.Register(() => ClosestDistance = DefaultClosestDistance);
    }

    private const float DefaultClosestDistance = 1.4f;

    /// <summary>Camera distance at or below which a visible marker fades out.</summary>
    public static float ClosestDistance { get; set; } = DefaultClosestDistance;

    /// <summary>The title text; empty without a title element.</summary>
    public string Text
    {
        get => text.Exists() ? text.text : string.Empty;
        set
        {
            if (text.Exists())
            {
                text.text = value ?? string.Empty;
            }
        }
    }

    public Sprite? Image
    {
        get => image.Exists() ? image.sprite : null;
        set
        {
            if (image.Exists())
            {
                image.sprite = value;
            }
        }
    }

    public Sprite? Arrow
    {
        get => arrowImage.Exists() ? arrowImage.sprite : null;
        set
        {
            if (arrowImage.Exists())
            {
                arrowImage.sprite = value;
            }
        }
    }

    /// <summary>World distance from the camera to the target as of the last frame.</summary>
    public float Distance => direction.Length();

    /// <summary>Where this frame put the marker, in screen points (depth in z).</summary>
    public Vector3 MarkerPosition => markerPosition;

    /// <summary>The screen point of the manager's preview spot; zero without a manager.</summary>
    public static Vector3 PreviewPosition
    {
        get
        {
            var manager = CameraTargetManager.Instance;
            var spot = manager.Exists() ? manager.previewPosition : null;
            return spot.Exists() ? new Vector3(spot.ScreenPosition, 0f) : Vector3.Zero;
        }
    }

    /// <summary>The bounds within which markers count as visible, in screen points.</summary>
    public static RectF SCREEN
    {
        get
        {
            var manager = CameraTargetManager.Instance;
            var rect = manager.Exists() ? manager.targetRect : null;
            if (rect.Exists())
            {
                return rect.ScreenRect;
            }
            var screen = Runtime.Current.Screen;
            return new RectF(Vector2.Zero, new Vector2(screen.Width, screen.Height));
        }
    }

    public void ShowPreview(bool skipFadeIn)
    {
        if (DisplayPreview)
        {
            return;
        }
        DisplayPreview = true;
        ResetPreviewTimers(skipFadeIn);
    }

    public void ResetPreviewTimers(bool skipFadeIn)
    {
        previewFadeTimer = skipFadeIn ? -1f : PREVIEW_FADE_TIME;
        previewTimer = PREVIEW_TIME;
    }

    protected override void Awake()
    {
        self = GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();
        size = self.sizeDelta;
        scale = Transform.LocalScale;
        prevewScale = scale * previewScale;
        previewTimer = PREVIEW_TIME;
        previewFadeTimer = PREVIEW_FADE_TIME;
        if (image.Exists())
        {
            fader = image.GetComponent<CanvasGroup>() ?? image.SceneObject.AddComponent<CanvasGroup>();
        }
    }

    protected override void LateUpdate()
    {
        var camera = StaticCamera.Camera;
        if (target is null || !target.SceneObject.Exists() || camera is null)
        {
            return;
        }
        float dt = Time.DeltaTime;
        var cameraTransform = camera.Transform;
        var targetPosition = target.Position;
        direction = targetPosition - cameraTransform.Position;
        screenPosition = camera.WorldToScreenPoint(targetPosition);
        markerPosition = new Vector3(screenPosition.X, screenPosition.Y, Maths.Clamp(screenPosition.Z, -MAX_DEPTH, MAX_DEPTH));

        SetColor(image, Color);
        SetColor(arrowImage, Color);
        SetColor(text, TextColor);
        SetColor(distance, TextColor);
        float d = direction.Length();
        RefreshDistanceText(d);

        var bounds = SCREEN;
        bool visible = screenPosition.Z > 0f && bounds.Contains(new Vector2(screenPosition.X, screenPosition.Y));
        if (visible)
        {
            SetEnabled(arrowImage, false);
            SetEnabled(text, true);
            SetEnabled(distance, true);
            if (fader.Exists())
            {
                float wanted = d <= ClosestDistance ? 0f : 1f;
                fader.alpha = Maths.Lerp(fader.alpha, wanted, FADE_SPEED * dt);
            }
        }
        else if (alwaysInScreen)
        {
            SetEnabled(arrowImage, !DisplayPreview);
            SetEnabled(text, DisplayPreview);
            SetEnabled(distance, DisplayPreview);
            directionAngleHorizontal = Maths.SignedAngle(cameraTransform.Forward, direction, Vector3.UnitY);
            float x = Maths.Clamp(markerPosition.X, bounds.X + size.X, bounds.Max.X - size.X);
            float y = Maths.Clamp(markerPosition.Y, bounds.Y + size.Y, bounds.Max.Y - size.Y);
            if (directionAngleHorizontal < -90f || directionAngleHorizontal > 90f)
            {
                // Behind the camera the projection is mirrored.
                x = bounds.Max.X - x;
                y = bounds.Max.Y - y;
            }
            if (screenPosition.Z < 0f)
            {
                y = bounds.Y + size.Y;
            }
            markerPosition = new Vector3(x, y, markerPosition.Z);
            if (fader.Exists())
            {
                fader.alpha = 1f;
            }
        }
        else
        {
            var screen = Runtime.Current.Screen;
            markerPosition = new Vector3(2f * screen.Width, 2f * screen.Height, markerPosition.Z);
            if (fader.Exists())
            {
                fader.alpha = 1f;
            }
        }
        if (arrow.Exists())
        {
            arrow.Transform.LocalRotation = Maths.Euler(0f, 0f, arrowAngleOffset - directionAngleHorizontal);
        }
        if (!DisplayPreview)
        {
            Place(markerPosition, scale);
        }
        else
        {
            PreviewStep(dt);
        }
    }

    private void PreviewStep(float dt)
    {
        if (fader.Exists())
        {
            fader.alpha = 1f;
        }
        var spot = PreviewPosition;
        float t = previewFadeTimer / PREVIEW_FADE_TIME;
        if (previewFadeTimer >= 0f && previewTimer > 0f)
        {
            // Flight out: from its place to the preview spot, growing.
            Place(Maths.Lerp(spot, markerPosition, t), Maths.Lerp(prevewScale, scale, t));
            previewFadeTimer -= dt;
        }
        else if (previewTimer > 0f && previewFadeTimer < 0f)
        {
            Place(spot, prevewScale);
            previewTimer -= dt;
            if (previewTimer < 0f)
            {
                previewFadeTimer = PREVIEW_FADE_TIME;
            }
        }
        else if (previewFadeTimer > 0f && previewTimer < 0f)
        {
            // Flight back: to its place, shrinking.
            Place(Maths.Lerp(markerPosition, spot, t), Maths.Lerp(scale, prevewScale, t));
            previewFadeTimer -= dt;
        }
        if (previewTimer < 0f && previewFadeTimer < 0f)
        {
            DisplayPreview = false;
            Transform.LocalScale = scale;
            previewTimer = PREVIEW_TIME;
            previewFadeTimer = PREVIEW_FADE_TIME;
        }
    }

    private void Place(Vector3 position, Vector3 localScale)
    {
        self!.ScreenPosition = new Vector2(position.X, position.Y);
        Transform.LocalScale = localScale;
    }

    private void RefreshDistanceText(float d)
    {
        if (!distance.Exists())
        {
            return;
        }
        if (!DisplayDistance || DisplayPreview)
        {
            if (shownDistance != int.MaxValue)
            {
                shownDistance = int.MaxValue;
                distance.text = string.Empty;
            }
            return;
        }
        if (d > KILOMETRE_TEXT_DISTANCE)
        {
            // Tenths of a kilometre, kept negative to tell them from metres.
            int tenths = -(int)MathF.Round(d / 100f, MidpointRounding.AwayFromZero) - 1;
            if (tenths != shownDistance)
            {
                shownDistance = tenths;
                distance.text = KilometreText(-tenths - 1, d);
            }
            return;
        }
        int metres = (int)d;
        if (metres != shownDistance)
        {
            shownDistance = metres;
            distance.text = MetreText(metres);
        }
    }

    // A target that moves changes its distance text nearly every frame: the texts are made once, up front.
    private static readonly string[] metreTexts = Texts((int)KILOMETRE_TEXT_DISTANCE + 1, i => i.ToString(CultureInfo.InvariantCulture) + "m");
    private static readonly string[] kilometreTexts = Texts(1000, i => (i / 10f).ToString("0.0", CultureInfo.InvariantCulture) + "km");

    private static string[] Texts(int count, Func<int, string> text)
    {
        var texts = new string[count];
        for (int i = 0; i < count; i++)
        {
            texts[i] = text(i);
        }
        return texts;
    }

    private static string MetreText(int metres) =>
        metres >= 0 && metres < metreTexts.Length ? metreTexts[metres] : string.Format(CultureInfo.InvariantCulture, "{0}m", metres);

    private static string KilometreText(int tenths, float d) =>
        tenths >= 0 && tenths < kilometreTexts.Length ? kilometreTexts[tenths] : string.Format(CultureInfo.InvariantCulture, "{0:0.0}km", d / 1000f);

    private static void SetColor(Graphic? graphic, Color color)
    {
        if (graphic.Exists())
        {
            graphic.color = color;
        }
    }

    private static void SetEnabled(Behaviour? behaviour, bool enabled)
    {
        if (behaviour.Exists() && behaviour.Enabled != enabled)
        {
            behaviour.Enabled = enabled;
        }
    }
}
