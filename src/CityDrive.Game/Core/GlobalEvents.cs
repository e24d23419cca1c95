/*
 * Relays game-wide notices between subsystems through static events and matching raise methods, so
 * raiser and listener need not know each other. A raise runs its listeners synchronously on the
 * caller's stack, so their work is done when it returns, and an exception from one skips the rest
 * and reaches the raiser. The listener lists are the only state held here. They are static and
 * survive scene loads, so a listener with a shorter life must unsubscribe, or it stays referenced
 * and keeps being called.
 */
using CityDrive.Engine;
using CityDrive.Game.Missions;
using CityDrive.Game.UI;
using CityDrive.Game.Vehicles;

namespace CityDrive.Game.Core;

/// <summary>
/// Notifications that cross subsystem borders. Each event has one raise operation; a raise with
/// no listener does nothing. Listeners are called in subscription order, and one that
/// unsubscribes during a raise is still called in that raise (the delegate is read once).
/// </summary>
public static class GlobalEvents
{
    public enum RefuelType
    {
        /// <summary>
        /// Explicit numbers keep each value fixed when members are reordered or one is inserted.
        /// </summary>
        GAS_STATION = 0,
        AD_VIDEO = 1,
        CANISTER = 2,
    }

    static GlobalEvents()
    {
        // Runs once, before the first subscription or raise, so the cleanup is registered before
        // any listener can exist.
        ProcessState.Register(Reset);
    }

    /// <summary>
    /// One event covers both directions: the flag is true on entering and false on leaving. The car
    /// may be null, so listeners must check it.
    /// </summary>
    public static event Action<bool, VDX_EnterExitCar?>? onPlayerInCarStateChanged;

    public static event Action<VDX_CarControllerV3?>? onCarHorn;

    public static event Action<MusicPlayer?, bool>? onCarMusic;

    public static event Action<int>? onQualityLevelChanged;

    public static event Action<bool>? onInteractiveUIVisible;

    public static event Action<Mission?>? onRestartPressed;

    public static event Action<Mission?>? onExitMissionPressed;

    public static event Action? onConnectMultiplayePressed;

    public static event Action? onDisconnectMultiplayerPressed;

    public static event Action<int>? onIntentToSwitchScene;

    public static event Action<Mission?>? onMissionStart;

    public static event Action<Mission?, Mission.MissionResult>? onMissionEnd;

    public static event Action<RefuelType>? onRefuel;

    public static event Action<string>? onPlayerArrested;

    public static event Action? onPlayerDrowned;

    public static event Action<string>? onDefaultCarSelected;

    public static void OnPlayerInCarStateChanged(bool inCar, VDX_EnterExitCar? car) => onPlayerInCarStateChanged?.Invoke(inCar, car);

    public static void OnCarHorn(VDX_CarControllerV3? car) => onCarHorn?.Invoke(car);

    public static void OnCarMusic(MusicPlayer? player, bool playing) => onCarMusic?.Invoke(player, playing);

    public static void OnQualitylevelChanged(int level) => onQualityLevelChanged?.Invoke(level);

    /// <summary>
    /// Stores nothing despite its name: a listener that subscribes after the call does not learn
    /// the last value.
    /// </summary>
    public static void SetInteractiveUIVisible(bool visible) => onInteractiveUIVisible?.Invoke(visible);

    public static void OnRestartPressed(Mission? mission) => onRestartPressed?.Invoke(mission);

    public static void OnExitMissionPressed(Mission? mission) => onExitMissionPressed?.Invoke(mission);

    public static void OnConnectMultiplayePressed() => onConnectMultiplayePressed?.Invoke();

    public static void OnDisconnectMultiplayerPressed() => onDisconnectMultiplayerPressed?.Invoke();

    /// <summary>
    /// Announces the wish only; no scene is loaded here, so a listener must act on the index.
    /// </summary>
    public static void OnIntentToSwitchScene(int buildIndex) => onIntentToSwitchScene?.Invoke(buildIndex);

    public static void OnMissionStart(Mission? mission) => onMissionStart?.Invoke(mission);

    public static void OnMissionEnd(Mission? mission, Mission.MissionResult result) => onMissionEnd?.Invoke(mission, result);

    public static void OnRefuel(RefuelType how) => onRefuel?.Invoke(how);

    public static void OnPlayerArrested(string reason) => onPlayerArrested?.Invoke(reason);

    public static void OnPlayerDrowned() => onPlayerDrowned?.Invoke();

    public static void OnDefaultCarSelected(string carId) => onDefaultCarSelected?.Invoke(carId);

    // Listeners of one test process must not reach the next.
    private static void Reset()
    {
        // Assigning null drops all subscribers at once, which C# allows only inside the declaring
        // class. A newly added event needs its own line here, or its listeners outlive the reset.
        onPlayerInCarStateChanged = null;
        onCarHorn = null;
        onCarMusic = null;
        onQualityLevelChanged = null;
        onInteractiveUIVisible = null;
        onRestartPressed = null;
        onExitMissionPressed = null;
        onConnectMultiplayePressed = null;
        onDisconnectMultiplayerPressed = null;
        onIntentToSwitchScene = null;
        onMissionStart = null;
        onMissionEnd = null;
        onRefuel = null;
        onPlayerArrested = null;
        onPlayerDrowned = null;
        onDefaultCarSelected = null;
    }
}
