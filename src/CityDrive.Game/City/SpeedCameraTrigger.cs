using System.Globalization;
using CityDrive.Engine;
using CityDrive.Game.Core;
using CityDrive.Game.Ownership;
using CityDrive.Game.UI;
using CityDrive.Game.Vehicles;

namespace CityDrive.Game.City;

/// <summary>
/// A speed camera on a road with its board. A car passing at least at <see cref="neededSpeed"/>
/// earns money, more the faster it goes up to twice that speed; the fastest pass becomes the
/// camera's saved record, shown on the board with stars. Every pass at half the needed speed or
/// more is announced. A car counts once per pass, however many colliders it brings into the zone.
/// </summary>
public class SpeedCameraTrigger : ColliderTrigger
{
    public const int COST_PER_KM = 6;

    public string id = string.Empty;
    public int collisionMask;
    public float neededSpeed = 100f;
    public AudioClip? clip;
    public float volume = 1f;
    public AudioClip? completedClip;
    public float completedVolume = 1f;
    public Text? neededSpeedText;
    public Text? reachedSpeedText;
    public string localizedSpeedFormat = string.Empty;
    public Toggle[] stars = Array.Empty<Toggle>();
    public GUIGroup? newRecordPopup;

    private readonly InsideCounter<VDX_CarControllerV3> cars = new();
    private TextLocalizationManager? languageSource;

    static SpeedCameraTrigger()
    {
        ProcessState.Register(() => onTriggered = null);
    }

    /// <summary>A car passed at half the needed speed or more (after any reward and record).</summary>
    public static event Action<SpeedCameraTrigger, VDX_CarControllerV3>? onTriggered;

    /// <summary>The fastest pass ever in km/h, saved under <see cref="id"/>; 0 when none.</summary>
    public float MaxReachedSpeed
    {
        get => GameData.GetFloat(id);
        set => GameData.SetFloat(id, value);
    }

    public float maxNeededSpeed => 2f * neededSpeed;

    public int reward => (int)neededSpeed * COST_PER_KM;

    /// <summary>Where a speed lies between the needed speed (0) and twice it (1).</summary>
    public static float PassRatio(float speed, float needed) =>
        needed <= 0f ? 1f : Maths.Clamp01((speed - needed) / needed);

    /// <summary>Whether star <paramref name="index"/> of <paramref name="count"/> is earned at a pass ratio.</summary>
    public static bool IsStarEarned(float ratio, int index, int count) =>
        ratio >= (count <= 1 ? 0f : (float)index / (count - 1));

    /// <summary>Money for a pass: the reward plus its share by the pass ratio; nothing below the needed speed.</summary>
    public int RewardFor(float speed)
    {
        if (speed < neededSpeed)
        {
            return 0;
        }
        int r = reward;
        return r + (int)(PassRatio(speed, neededSpeed) * r);
    }

    protected override void Start() => RefreshUI();

    protected override void OnEnable()
    {
        base.OnEnable();
        languageSource = TextLocalizationManager.Instance;
        languageSource?.onLanguageUpdated.AddListener(OnLanguageUpdated);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        languageSource?.onLanguageUpdated.RemoveListener(OnLanguageUpdated);
        languageSource = null;
        cars.Clear();
    }

    protected override void TriggerEnter(Collider other)
    {
        base.TriggerEnter(other);
        if (!Utilities.IsMaskContainsLayer(collisionMask, other.SceneObject.Layer) || other.AttachedRigidbody is not { } body)
        {
            return;
        }
        var car = body.GetComponent<VDX_CarControllerV3>();
        if (car is null || !cars.Enter(car))
        {
            return;
        }
        Pass(car, car.speed);
    }

    protected override void TriggerExit(Collider other)
    {
        base.TriggerExit(other);
        if (other.AttachedRigidbody?.GetComponent<VDX_CarControllerV3>() is { } car)
        {
            cars.Exit(car);
        }
    }

    /// <summary>A car passed the camera at <paramref name="speed"/> km/h.</summary>
    public void Pass(VDX_CarControllerV3 car, float speed)
    {
        if (speed < neededSpeed / 2f)
        {
            return;
        }
        GlobalAudioSystem.PlayGuiSound(clip, volume);
        if (speed >= neededSpeed)
        {
            PlayerMoney.AddMoney(RewardFor(speed), true);
            GlobalAudioSystem.PlayGuiSound(completedClip, completedVolume);
            if (speed > MaxReachedSpeed)
            {
                MaxReachedSpeed = speed;
                newRecordPopup?.Show();
                RefreshUI();
            }
        }
        onTriggered?.Invoke(this, car);
        GameSaveManager.Save(false);
    }

    public void RefreshUI()
    {
        float record = MaxReachedSpeed;
        if (reachedSpeedText is not null)
        {
            reachedSpeedText.text = record > 0f ? Format((int)record) : string.Empty;
        }
        float t = PassRatio(record, neededSpeed);
        for (int i = 0; i < stars.Length; i++)
        {
            if (stars[i] is { } star)
            {
                star.IsOn = record > 0f && IsStarEarned(t, i, stars.Length);
            }
        }
        if (neededSpeedText is not null)
        {
            neededSpeedText.text = Format(NextGoal(record));
        }
    }

    /// <summary>The speed the board asks for next, given the record.</summary>
    public int NextGoal(float record)
    {
        float t = PassRatio(record, neededSpeed);
        if (t <= 0f || t >= 1f)
        {
            return (int)neededSpeed;
        }
        return t <= 0.5f ? (int)(3f * neededSpeed) / 2 : (int)(2f * neededSpeed);
    }

    private string Format(int speed) =>
        string.IsNullOrEmpty(localizedSpeedFormat)
            ? speed.ToString(CultureInfo.InvariantCulture)
            : TextLocalization.LocalizeFormat(localizedSpeedFormat, speed);

    private void OnLanguageUpdated(Language language) => RefreshUI();
}
