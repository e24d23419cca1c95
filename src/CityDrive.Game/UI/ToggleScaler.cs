/*
 * Each LateUpdate moves dot through the shared ToggleText.Step and scales this object evenly on
 * all axes by it.
 */
using System.Numerics;
using CityDrive.Engine;

namespace CityDrive.Game.UI;

/// <summary>Grows its toggle toward <see cref="selectedScale"/> while it is on.</summary>
public class ToggleScaler : Behaviour
{
    public float defaultScale = 1f;
    public float selectedScale = 1.1f;
    /// <summary>
    /// Change of dot per second: at 1 the full growth takes a second, and halfway the default
    /// scales give 1.05.
    /// </summary>
    public float fadeSpeed = 1f;
    public Toggle? toggle;
    public RectTransform? rect;
    public float dot;

    protected override void Awake()
    {
        toggle ??= GetComponent<Toggle>();
        rect ??= GetComponent<RectTransform>();
    }

    protected override void LateUpdate()
    {
        dot = ToggleText.Step(dot, toggle, fadeSpeed);
        Transform.LocalScale = new Vector3(Maths.Lerp(defaultScale, selectedScale, dot));
    }
}
