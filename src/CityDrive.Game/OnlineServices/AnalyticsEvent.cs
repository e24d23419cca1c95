/*
 * Holds the text names under which things that happen in the game are reported to analytics.
 * AnalyticsManager picks among them in its handlers and adds the parameters that say which
 * mission, car or object was involved. The string value is what gets sent, so changing it starts a
 * separate event in the collected data, while renaming a constant does not.
 */
namespace CityDrive.Game.OnlineServices;

/// <summary>The names of the game's analytics events.</summary>
public static class AnalyticsEvent
{
    /// <summary>
    /// Sent from Mission.onComplete for a mission of whatever kind, whereas MISSION_FINISHED comes
    /// from the general mission-end event and only for ordinary missions.
    /// </summary>
    public const string MISSION_COMPLETED = "mission_completed";
    public const string MISSION_FINISHED = "mission_finished";
    /// <summary>
    /// The "firstly" names mean the mission has not been completed yet, not that this is the first
    /// try: three failures before any completion send this name three times.
    /// </summary>
    public const string MISSION_FAILED_FIRSTLY = "mission_failed_firstly";
    public const string MISSION_FAILED = "mission_failed";
    public const string MISSION_START_FIRSTLY = "mission_start_firstly";
    public const string MISSION_START = "mission_start";
    public const string MISSION_EXIT_FIRSTLY = "mission_exit_firstly";
    public const string MISSION_EXIT = "mission_exit";
    public const string MISSION_RESTARTED = "mission_restarted";
    public const string WATCH_REWARDED_AD = "watch_rewarded_ad";
    /// <summary>
    /// Sent when the connect button is pressed, so it counts attempts to go online and not
    /// established connections.
    /// </summary>
    public const string ONLINE_FREE_RIDE_STARTED = "online_free_ride_started";
    public const string CAR_REFUEL = "car_refuel";
    public const string CITIZEN_DEAD = "citizen_dead";
    public const string OBJECT_DESTROYED = "object_destroyed";
    public const string PLAYER_DROWNED = "player_drowned";
    public const string CAR_BOUGHT = "car_bought";
    public const string TUNING_CHANGED = "tuning_changed";
    public const string ENTER_SERVICE = "enter_service";
    public const string ENTER_SHOWROOM = "enter_showroom";
    public const string MUSIC_ON = "music_on";
    public const string MUSIC_OFF = "music_off";
    public const string WORLD_ITEM_PICKED_UP = "world_item_picked_up";
    public const string GARAGE_BOUGHT = "garage_bought";
    public const string ENTER_SETTINGS = "enter_settings";
    public const string APP_RATER_CLICK = "app_rater_click";
    public const string TUTORIAL_STAGE_COMPLETED = "tutorial_stage_completed";
    public const string SPEED_CAMERA_TRIGGERED = "speed_camera_triggered";
    /// <summary>
    /// The value spells "showroom" as one word, unlike the constant; search collected data by the
    /// value.
    /// </summary>
    public const string SHOW_ROOM_GIRL_DEAD = "showroom_girl_dead";
    public const string MISSION_EVENT_FINISHED = "mission_event_finished";
    public const string MISSION_EVENT_FAILED = "mission_event_failed";
    public const string MISSION_EVENT_CANCEL = "mission_event_cancel";
    public const string MISSION_EVENT_STARTED = "mission_event_started";
    public const string MISSION_EVENT_SHOWN = "mission_event_shown";
    public const string CARSHARING_STARTED = "carsharing_started";
    public const string CARSHARING_FINISHED = "carsharing_finished";
    public const string HOSE_HAS_BEEN_BROKEN = "gas_station_hose_broken";
    public const string ONLINE_RACE_JOINED = "online_race_joined";
    public const string ONLINE_RACE_EXIT = "online_race_exit";
    public const string ONLINE_RACE_FINISHED = "online_race_finished";

    /// <summary>A handler of the game failed; the error's type and trace go in its parameters.</summary>
    public const string HANDLER_FAILED = "handler_failed";
}
