using System.Collections;
using CityDrive.Engine;

namespace CityDrive.Game.Core;

/// <summary>
/// Fades a trigger-zone ring out when the player enters and in again when the player leaves,
/// pausing its pulse meanwhile; the pulse restarts when a fade in ends or the fader is disabled.
/// </summary>
public class TriggerMaterialFader : Behaviour
{
    /// <summary>Alpha at or below which a fade out is done; it is not forced to 0.</summary>
    private const float FadedOut = 0.01f;

    /// <summary>How far past the goal a fade in aims, so that its approach ends in finite time.</summary>
    private const float FadeInOvershoot = 0.1f;

    public TriggerMaterialAnimation? materialAnimation;
    public MeshRenderer? meshRenderer;

    private Material? material;
    private Routine? fade;

    protected override void Awake()
    {
        material = meshRenderer.Exists() ? meshRenderer.material : null;
        if (material is null)
        {
            Log.Error("TriggerMaterialFader on " + Name + " has no mesh renderer material to fade.");
        }
    }

    /// <summary>Stops any running fade and starts a fade out (<paramref name="out"/> set) or in, at <paramref name="speed"/> per second.</summary>
    public void Fade(bool @out, float speed)
    {
        StopFade();
        if (material is null || !SceneObject.ActiveInHierarchy)
        {
            return;
        }
        fade = StartRoutine(@out ? FadeOut(speed) : FadeIn(speed));
    }

    protected override void OnDisable()
    {
        StopFade();
        RestartPulse();
    }

    private IEnumerator FadeOut(float speed)
    {
        if (materialAnimation.Exists())
        {
            materialAnimation.Enabled = false;
        }
        var m = material!;
        while (m.color.A > FadedOut)
        {
            var c = m.color;
            m.color = c.WithAlpha(Maths.Lerp(c.A, 0f, speed * Time.DeltaTime));
            yield return null;
        }
        fade = null;
    }

    private IEnumerator FadeIn(float speed)
    {
        var m = material!;
        float goal = materialAnimation.Exists() ? materialAnimation.from.A : 1f;
        float aim = goal + FadeInOvershoot;
        while (m.color.A < goal)
        {
            var c = m.color;
            m.color = c.WithAlpha(Maths.Lerp(c.A, aim, speed * Time.DeltaTime));
            yield return null;
        }
        fade = null;
        RestartPulse();
    }

    private void StopFade()
    {
        if (fade is not null)
        {
            StopRoutine(fade);
            fade = null;
        }
    }

    private void RestartPulse()
    {
        if (materialAnimation.Exists())
        {
            materialAnimation.ResetColor();
        }
    }
}
