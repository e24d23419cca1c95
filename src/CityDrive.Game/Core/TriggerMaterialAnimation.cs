using CityDrive.Engine;

namespace CityDrive.Game.Core;

/// <summary>
/// The pulsing glow of a trigger-zone ring: while on screen, its own material's colour runs from
/// <see cref="from"/> to <see cref="to"/> and back every 2.5 s; the timer runs on off screen.
/// </summary>
public class TriggerMaterialAnimation : Behaviour
{
    /// <summary>Seconds of one way of the pulse.</summary>
    public const float CYCLE_TIME = 1.25f;

    /// <summary>The shader's emission colour property.</summary>
    public const string MATERIAL_COLOR = "_Emission";

    public Color from = Color.Black;
    public Color to = new(1f, 1f, 0f);

    private Material? material;
    private float timer;
    private bool forward = true;
    private MeshRenderer? meshRenderer;

    protected override void Awake()
    {
        meshRenderer = GetComponent<MeshRenderer>();
        material = meshRenderer?.material;
        if (material is null)
        {
            Log.Error("TriggerMaterialAnimation on " + Name + " has no mesh renderer material to pulse.");
            return;
        }
        material.color = from;
        material.SetColor(MATERIAL_COLOR, to);
    }

    protected override void LateUpdate()
    {
        if (material is null)
        {
            return;
        }
        if (meshRenderer is not null && meshRenderer.IsVisible)
        {
            material.color = Color.Lerp(from, to, Maths.Clamp01(timer / CYCLE_TIME));
        }
        timer += forward ? Time.DeltaTime : -Time.DeltaTime;
        if (timer > CYCLE_TIME)
        {
            forward = false;
        }
        else if (timer < 0f)
        {
            forward = true;
        }
    }

    /// <summary>The material colour becomes <see cref="to"/>.</summary>
    public void SetToColor()
    {
        if (material is not null)
        {
            material.color = to;
        }
    }

    /// <summary>Shows or hides the ring.</summary>
    public void SetVisible(bool visible)
    {
        if (meshRenderer is not null)
        {
            meshRenderer.Enabled = visible;
        }
    }

    /// <summary>Restarts the pulse from <see cref="from"/> and switches it on.</summary>
    public void ResetColor()
    {
        timer = 0f;
        Enabled = true;
    }

    /// <summary>Seconds into the pulse (tests and diagnostics).</summary>
    public float Timer => timer;
}
