using System.Numerics;
using CityDrive.Engine;
using CityDrive.Game.Core;
using CityDrive.Game.UI;

namespace CityDrive.Game.Vehicles;

/// <summary>
/// The gear lever of the drag race: pushing its handle up past 80 % and letting go shifts up,
/// pulling it down past 80 % shifts down. The race hears the shifts through <see cref="onGearSwitched"/>.
/// </summary>
public class GearBoxUI : Behaviour
{
    /// <summary>Rate factor of every scale and return animation of the lever.</summary>
    public const float SPEED = 20f;

    /// <summary>Lever position past which a release switches gear.</summary>
    public const float OFFSET_TO_SWITCH = 0.8f;

    public Image? up;
    public Image? down;
    public float maxScale = 1.2f;

    /// <summary>Volume of the gear-shift sound.</summary>
    public float volume = 1f;

    /// <summary>Keep animating while the game is paused.</summary>
    public bool unscaledTime;

    /// <summary>The lever's handle, found among the children when the lever wakes.</summary>
    public GearBoxHand? hand;

    static GearBoxUI()
    {
        ProcessState.Register(() => onGearSwitched = null);
    }

    /// <summary>+1 for a shift up, -1 for a shift down.</summary>
    public static event Action<int>? onGearSwitched;

    /// <summary>The gear-shifting clips of the vehicle-physics settings.</summary>
    public AudioClip[] gearShiftAudio => VDX_Settings.Instance.gearShiftingClips;

    public void GearUp() => Switch(1);

    public void GearDown() => Switch(-1);

    protected override void Awake()
    {
        hand ??= GetComponentInChildren<GearBoxHand>(true);
    }

    protected override void OnEnable()
    {
        if (hand.Exists())
        {
            hand.ResetHand();
        }
        SetScale(up, 1f);
        SetScale(down, 1f);
        if (unscaledTime)
        {
            CoroutineUtility.StartUnscaledTimeUpdate(this, SceneObject, CoroutineUtility.UNSCALED_INTERVAL);
        }
    }

    protected override void OnDisable()
    {
        if (unscaledTime)
        {
            StopAllRoutines();
        }
    }

    protected override void Update()
    {
        float value = hand.Exists() ? hand.Value : 0f;
        float factor = Time.UnscaledDeltaTime * SPEED;
        ScaleToward(up, value > OFFSET_TO_SWITCH ? maxScale : 1f, factor);
        ScaleToward(down, value < -OFFSET_TO_SWITCH ? maxScale : 1f, factor);
    }

    private void Switch(int direction)
    {
        onGearSwitched?.Invoke(direction);
        if (hand.Exists())
        {
            // Released again: its value is 0 by now, so this switches nothing more.
            hand.OnPointerUp(null!);
        }
        var clips = gearShiftAudio;
        if (clips.Length > 0)
        {
            GlobalAudioSystem.PlayGuiSound(clips[Rng.Range(0, clips.Length)], volume);
        }
    }

    private static void ScaleToward(Image? image, float target, float factor)
    {
        if (!image.Exists())
        {
            return;
        }
        var t = image.Transform;
        t.LocalScale = Vector3.Lerp(t.LocalScale, new Vector3(target, target, target), Maths.Clamp01(factor));
    }

    private static void SetScale(Image? image, float scale)
    {
        if (image.Exists())
        {
            image.Transform.LocalScale = new Vector3(scale, scale, scale);
        }
    }
}
