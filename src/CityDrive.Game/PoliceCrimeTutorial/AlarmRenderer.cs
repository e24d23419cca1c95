/*
 * Tints one material slot to the alarm's blink: Awake picks the material, and Update samples the
 * gradient, only at its two ends, while the alarm is on.
 */
using CityDrive.Engine;
using CityDrive.Game.Core;

namespace CityDrive.Game.PoliceCrimeTutorial;

/// <summary>The alarm's flash as a material's emission; switched off, the last colour stays.</summary>
public class AlarmRenderer : RendererHolder
{
    public const string EMISSION_COLOR = "_EmissionColor";

    public Gradient emissionGradient = new();
    public AlarmSystem? alarm;
    public Material? material;

    protected override void Awake()
    {
        alarm ??= GetComponentInParent<AlarmSystem>();
        var renderer = Renderer;
        // A slot index outside the renderer's range leaves the material field untouched, and
        // Update skips a null one.
        if (renderer.Exists() && materialIndex >= 0 && materialIndex < renderer.MaterialCount)
        {
            material = renderer.materials[materialIndex];
        }
    }

    protected override void Update()
    {
        if (alarm.Exists() && alarm.IsOn && material is not null)
        {
            material.SetColor(EMISSION_COLOR, emissionGradient.Evaluate(alarm.emit ? 1f : 0f));
        }
    }
}
