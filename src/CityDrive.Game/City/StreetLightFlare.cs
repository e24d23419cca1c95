/*
 * Ties a lens flare to the visibility of a renderer found on the lamp or above it. A visibility
 * change sets Enabled, whose OnEnable and OnDisable switch the flare itself, and LateUpdate
 * refreshes brightness on the frames GameTimer marks. Refresh is public so that
 * StreetLightsController can also update the flare right after switching the lamp.
 */
using CityDrive.Engine;
using CityDrive.Game.Core;
using CityDrive.Game.UI;

namespace CityDrive.Game.City;

/// <summary>
/// The flare of one street lamp: it shines only while the lamp is on screen, weaker with the
/// camera's distance and dark beyond <see cref="maxDistance"/>.
/// </summary>
public class StreetLightFlare : Behaviour
{
    public float brightness = 1f;
    public float maxDistance = 200f;
    public LensFlare? flare;
    public float distance;
    public RenderVisibility? rendererVisibility;

    protected override void Awake()
    {
        flare = GetComponent<LensFlare>();
        if (flare is not null)
        {
            flare.Enabled = false;
            flare.brightness = brightness;
        }
        var renderer = GetComponentInParent<Renderer>(true);
        if (renderer is null)
        {
            return;
        }
        rendererVisibility = RenderVisibility.Of(renderer);
        rendererVisibility.onVisibilityChanged += OnVisibilityChanged;
        Enabled = rendererVisibility.IsVisible;
    }

    /// <summary>
    /// Unsubscribing waits until destruction, not OnDisable: a lamp disabled for being off screen
    /// needs the event to be enabled again.
    /// </summary>
    protected override void OnDestroy()
    {
        if (rendererVisibility.Exists())
        {
            rendererVisibility.onVisibilityChanged -= OnVisibilityChanged;
        }
    }

    protected override void OnEnable()
    {
        if (flare.Exists())
        {
            flare.Enabled = true;
            // Starts dark, so no brightness from an earlier camera distance shows before the next
            // Refresh.
            flare.brightness = 0f;
        }
    }

    protected override void OnDisable()
    {
        if (flare.Exists())
        {
            flare.Enabled = false;
        }
    }

    protected override void LateUpdate()
    {
        if (GameTimer.ShortUpdateInterfal)
        {
            Refresh();
        }
    }

    public void Refresh()
    {
        if (!flare.Exists())
        {
            return;
        }
        distance = StaticCamera.DistanceFromCamera(Transform.Position);
        // Linear fade: with brightness 1 and maxDistance 200, a distance of 50 gives 0.75, and 200
        // or more gives 0.
        flare.brightness = brightness * (1f - Maths.Clamp01(distance / maxDistance));
    }

    private void OnVisibilityChanged(bool isVisible) => Enabled = isVisible;
}
