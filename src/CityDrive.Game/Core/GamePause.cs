using CityDrive.Game.OnlineServices;
using CityDrive.Engine;
using CityDrive.Game.Ownership;

namespace CityDrive.Game.Core;

/// <summary>
/// Pauses and resumes the game scene: game time stops (never while online), the sound is lowered
/// and the pause screen is shown and kept updating while time stands still. Losing focus pauses;
/// only the pause menu resumes.
/// </summary>
public class GamePause : MobileBehaviour
{
    /// <summary>Game time goes on while the multiplayer client is connected.</summary>
    public const bool PAUSE_IN_MULTIPLAYER = false;

    /// <summary>Real-time period of the pause screen's update pump.</summary>
    public const float PAUSE_UPDATE_PERIOD = 0.0333333f;

    public RectTransform? pauseUI;

    /// <summary>Master audio volume while paused.</summary>
    public float audioVolumeAtPause;

    /// <summary>Not used by the running game.</summary>
    public bool OnLostFocusInEditor = true;

    public CarService? carService;

    static GamePause()
    {
        ProcessState.Register(() =>
        {
            onGamePaused = null;
            Paused = false;
            Instance = null;
        });
    }

    public static event Action<bool>? onGamePaused;

    public static bool Paused { get; private set; }

    public static GamePause? Instance { get; private set; }

    /// <summary>Whether the device's on-screen keyboard is up (typing pauses nothing).</summary>
    public static bool KeyboardVisible => ScreenKeyboard.Visible;

    protected override void Awake()
    {
        Instance = this;
        SetPause(false);
        carService = World.FindObjectOfType<CarService>(includeInactive: true);
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    public void SetPause(bool value)
    {
        Paused = value;
        if (VantorNetwork.IsConnected && !PAUSE_IN_MULTIPLAYER)
        {
            Time.TimeScale = 1f;
            AudioListener.Volume = 1f;
        }
        else
        {
            Time.TimeScale = value ? 0f : 1f;
            AudioListener.Volume = value ? audioVolumeAtPause : 1f;
        }
        if (pauseUI.Exists())
        {
            pauseUI.SceneObject.SetActive(value);
        }
        if (Time.TimeScale < 0.1f && pauseUI.Exists())
        {
            CoroutineUtility.StartUnscaledTimeUpdate(this, pauseUI.SceneObject, PAUSE_UPDATE_PERIOD);
        }
        onGamePaused?.Invoke(value);
    }

    protected override void OnApplicationFocused(bool focused)
    {
        base.OnApplicationFocused(focused);
        if (focused || Paused || KeyboardVisible)
        {
            return;
        }
        if (carService.Exists() && carService.IsCarInService)
        {
            return;
        }
        SetPause(true);
    }
}
