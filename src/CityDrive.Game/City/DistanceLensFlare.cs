/*
 * Dims a lens flare as the camera moves away and switches it along with a renderer's visibility.
 * Awake finds the flare and subscribes to the visibility event; that event sets Enabled, whose
 * OnEnable and OnDisable callbacks switch the flare itself. While enabled, Update refreshes the
 * brightness on short timer intervals through GetFlareBrightness, which subclasses can override.
 */
using CityDrive.Engine;
using CityDrive.Game.Core;
using CityDrive.Game.UI;

namespace CityDrive.Game.City;

/// <summary>A lamp's lens flare that fades out with the camera's distance; with a renderer, it shines only while that is seen.</summary>
public class DistanceLensFlare : Behaviour
{
    public float maxDistance = 100f;
    public float brightness = 1f;
    public Renderer? attachToRenderer;
    public LensFlare? flare;

    private RenderVisibility? visibility;

    protected override void Awake()
    {
        flare ??= GetComponent<LensFlare>();
        if (flare is not null)
        {
            flare.brightness = 0f;
        }
        if (attachToRenderer.Exists())
        {
            visibility = RenderVisibility.Of(attachToRenderer);
            // Held from Awake to OnDestroy rather than between OnEnable and OnDisable, because the
            // handler disables this component and must still hear the event that enables it again.
            visibility.onVisibilityChanged += OnVisibilityChanged;
        }
    }

    protected override void OnDestroy()
    {
        if (visibility.Exists())
        {
            visibility.onVisibilityChanged -= OnVisibilityChanged;
        }
    }

    protected override void OnEnable()
    {
        if (flare.Exists())
        {
            flare.Enabled = true;
        }
    }

    protected override void OnDisable()
    {
        if (flare.Exists())
        {
            flare.Enabled = false;
        }
    }

    protected override void Update()
    {
        if (GameTimer.ShortUpdateInterfal && flare.Exists())
        {
            flare.brightness = GetFlareBrightness();
        }
    }

    /// <summary>
    /// With brightness 1 and maxDistance 100, a camera 25 units away gives 0.75.
    /// </summary>
    public virtual float GetFlareBrightness() =>
        Maths.Lerp(brightness, 0f, StaticCamera.DistanceFromCamera(Transform.Position) / maxDistance);

    private void OnVisibilityChanged(bool isVisible) => Enabled = isVisible;
}
