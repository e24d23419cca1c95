/*
 * Listens to static events raised across the game and forwards each to Analytics.CustomEvent with
 * a name from AnalyticsEvent and a few parameters. OnEnable subscribes the handlers and OnDisable
 * removes them, so reports flow only between the two. Mission handlers first get a name from
 * StartEventName or EndEventName, then choose the parameter key by the mission's kind; most simple
 * events go through Send. ReportError stands apart from the subscriptions: callers invoke it
 * directly with an exception, and it shortens the error's text before sending.
 */
using CityDrive.Engine;
using CityDrive.Game.City;
using CityDrive.Game.Core;
using CityDrive.Game.Missions;
using CityDrive.Game.Ownership;
using CityDrive.Game.UI;
using CityDrive.Game.Vehicles;

namespace CityDrive.Game.OnlineServices;

/// <summary>
/// Turns the game's own events into analytics events, one for each, while enabled. Keeps no state:
/// whether a mission counts as played "firstly" is read when its event arrives.
/// </summary>
public class AnalyticsManager : Behaviour
{
    /// <summary>
    /// Sent as the car of a music event when the player has no car above it, so the parameter is
    /// still present.
    /// </summary>
    private const string NoCar = "-";

    /// <summary>
    /// The handlers are static, so the subscriptions do not depend on which component made them:
    /// two enabled components would report each event twice. A handler added here needs its
    /// matching removal in OnDisable, or it stays attached to the static event and is added again
    /// at the next enable.
    /// </summary>
    protected override void OnEnable()
    {
        GlobalEvents.onMissionStart += OnMissionStart;
        GlobalEvents.onMissionEnd += OnMissionEnd;
        Mission.onComplete += OnMissionCompleted;
        GlobalEvents.onRestartPressed += OnRestartPressed;
        CarManagerV2.onCarUnlocked += OnCarUnlocked;
        GlobalEvents.onRefuel += OnRefuel;
        CarService.onTuningStateChanged += OnTuningChanged;
        Garage.onGarageUnlocked += OnGarageUnlocked;
        GlobalEvents.onConnectMultiplayePressed += OnConnectPressed;
        SpeedCameraTrigger.onTriggered += OnSpeedCamera;
        DynamicObject.onObjectCrashed += OnObjectCrashed;
        WorldPickupItem.onWorldItemPickedUp += OnItemPickedUp;
        GlobalEvents.onCarMusic += OnCarMusic;
        GlobalEvents.onPlayerDrowned += OnPlayerDrowned;
        Citizen.onCitizenDead += OnCitizenDead;
        GasStation.onHoseBroken += OnHoseBroken;
        OnlineFreeRideRace.onRegisteredStateChanged += OnOnlineRaceRegistered;
        OnlineFreeRideRace.onRaceFinished += OnOnlineRaceFinished;
    }

    /// <summary>
    /// Mirrors OnEnable line for line. Removal works with a fresh method reference because
    /// delegates to the same static method compare equal.
    /// </summary>
    protected override void OnDisable()
    {
        GlobalEvents.onMissionStart -= OnMissionStart;
        GlobalEvents.onMissionEnd -= OnMissionEnd;
        Mission.onComplete -= OnMissionCompleted;
        GlobalEvents.onRestartPressed -= OnRestartPressed;
        CarManagerV2.onCarUnlocked -= OnCarUnlocked;
        GlobalEvents.onRefuel -= OnRefuel;
        CarService.onTuningStateChanged -= OnTuningChanged;
        Garage.onGarageUnlocked -= OnGarageUnlocked;
        GlobalEvents.onConnectMultiplayePressed -= OnConnectPressed;
        SpeedCameraTrigger.onTriggered -= OnSpeedCamera;
        DynamicObject.onObjectCrashed -= OnObjectCrashed;
        WorldPickupItem.onWorldItemPickedUp -= OnItemPickedUp;
        GlobalEvents.onCarMusic -= OnCarMusic;
        GlobalEvents.onPlayerDrowned -= OnPlayerDrowned;
        Citizen.onCitizenDead -= OnCitizenDead;
        GasStation.onHoseBroken -= OnHoseBroken;
        OnlineFreeRideRace.onRegisteredStateChanged -= OnOnlineRaceRegistered;
        OnlineFreeRideRace.onRaceFinished -= OnOnlineRaceFinished;
    }

    /// <summary>The event a mission's start sends: its kind decides, then whether it was ever completed.</summary>
    public static string StartEventName(Mission mission) => mission switch
    {
        EventMission => AnalyticsEvent.MISSION_EVENT_STARTED,
        CarsharingMission => AnalyticsEvent.CARSHARING_STARTED,
        _ => mission.IsCompleted ? AnalyticsEvent.MISSION_START : AnalyticsEvent.MISSION_START_FIRSTLY,
    };

    /// <summary>The event a mission's end sends for its result.</summary>
    public static string EndEventName(Mission mission, Mission.MissionResult result)
    {
        // Carsharing has one end name whatever the result; OnMissionEnd sends the result as a
        // parameter instead.
        if (mission is CarsharingMission)
        {
            return AnalyticsEvent.CARSHARING_FINISHED;
        }
        if (mission is EventMission)
        {
            // A result that is neither success nor failure counts as a cancel.
            return result switch
            {
                Mission.MissionResult.SUCCESS => AnalyticsEvent.MISSION_EVENT_FINISHED,
                Mission.MissionResult.FAILURE => AnalyticsEvent.MISSION_EVENT_FAILED,
                _ => AnalyticsEvent.MISSION_EVENT_CANCEL,
            };
        }
        // Read when the end event arrives. Only failure and exit use it; success has a single
        // name, so it does not matter whether the mission was already marked completed by then.
        // Example: failing a never-completed mission gives mission_failed_firstly, and failing it
        // after a completion gives mission_failed.
        bool firstly = !mission.IsCompleted;
        return result switch
        {
            Mission.MissionResult.SUCCESS => AnalyticsEvent.MISSION_FINISHED,
            Mission.MissionResult.FAILURE => firstly ? AnalyticsEvent.MISSION_FAILED_FIRSTLY : AnalyticsEvent.MISSION_FAILED,
            _ => firstly ? AnalyticsEvent.MISSION_EXIT_FIRSTLY : AnalyticsEvent.MISSION_EXIT,
        };
    }

    private static void OnMissionStart(Mission? mission)
    {
        // The event may carry no mission; nothing is sent then, as there is no kind or id to
        // report.
        if (mission is null)
        {
            return;
        }
        string name = StartEventName(mission);
        // The kind checked here must agree with the one in StartEventName, since it decides which
        // key goes with the name: "event" for event missions, "mission" for ordinary ones, and no
        // parameters for carsharing.
        switch (mission)
        {
            case EventMission:
                Send(name, "event", mission.missionID);
                break;
            case CarsharingMission:
                Analytics.CustomEvent(name);
                break;
            default:
                Send(name, "mission", mission.missionID);
                break;
        }
    }

    private static void OnMissionEnd(Mission? mission, Mission.MissionResult result)
    {
        if (mission is null)
        {
            return;
        }
        string name = EndEventName(mission, result);
        switch (mission)
        {
            case CarsharingMission:
                // The enum member's name is sent, so renaming a MissionResult member changes the
                // reported values.
                Send(name, "result", result.ToString());
                break;
            case EventMission:
                Send(name, "event", mission.missionID);
                break;
            default:
                Send(name, "mission", mission.missionID);
                break;
        }
    }

    private static void OnMissionCompleted(Mission mission) => Send(AnalyticsEvent.MISSION_COMPLETED, "mission", mission.missionID);

    private static void OnRestartPressed(Mission? mission)
    {
        if (mission is not null)
        {
            Send(AnalyticsEvent.MISSION_RESTARTED, "mission", mission.missionID);
        }
    }

    /// <summary>
    /// The id tells cars apart; the event name stays the same for them all.
    /// </summary>
    private static void OnCarUnlocked(CarState car) => Send(AnalyticsEvent.CAR_BOUGHT, "car", car.id);

    /// <summary>
    /// Sends the refuel type by its enum name, plus whether the network was connected at that
    /// moment.
    /// </summary>
    private static void OnRefuel(GlobalEvents.RefuelType how) =>
        Analytics.CustomEvent(AnalyticsEvent.CAR_REFUEL, new AnalyticsParameterBuilder()
            .Add("type", how.ToString())
            .Add("online", VantorNetwork.IsConnected)
            .Build());

    /// <summary>
    /// Joins category and index into one value, so index 3 gives the category followed by "_3". The
    /// invariant culture keeps the number's format the same on every device language.
    /// </summary>
    private static void OnTuningChanged(CarService service, TuningController car, BaseConfig option) =>
        Analytics.CustomEvent(AnalyticsEvent.TUNING_CHANGED, new AnalyticsParameterBuilder()
            .Add("car", car.carId)
            .Add("part", string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}_{1}", option.category, option.index))
            .Build());

    private static void OnGarageUnlocked(Garage garage) => Send(AnalyticsEvent.GARAGE_BOUGHT, "garage", garage.id);

    /// <summary>
    /// With no current car the parameter is an empty string, not the "-" used for music events.
    /// </summary>
    private static void OnConnectPressed() => Send(AnalyticsEvent.ONLINE_FREE_RIDE_STARTED, "car", GameState.CurrentCar ?? string.Empty);

    /// <summary>
    /// Passing the camera is reported whether or not the speed was enough. The comparison is
    /// strict: with a needed speed of 100, exactly 100 sends false and 101 sends true.
    /// </summary>
    private static void OnSpeedCamera(SpeedCameraTrigger camera, VDX_CarControllerV3 car) =>
        Analytics.CustomEvent(AnalyticsEvent.SPEED_CAMERA_TRIGGERED, new AnalyticsParameterBuilder()
            .Add("id", camera.id)
            .Add("completed", car.speed > camera.neededSpeed)
            .Build());

    private static void OnObjectCrashed(DynamicObject prop, Collision? _) => Send(AnalyticsEvent.OBJECT_DESTROYED, "object", prop.SceneObject.Name);

    /// <summary>
    /// Sends the runtime class name, so a subclass reports its own name and renaming an item class
    /// changes the data.
    /// </summary>
    private static void OnItemPickedUp(WorldPickupItem item) => Send(AnalyticsEvent.WORLD_ITEM_PICKED_UP, "item", item.GetType().Name);

    /// <summary>
    /// Looks for the car from the music player upwards through its parents. Both the player and the
    /// car found are checked with Exists before use, and failing either check falls back to NoCar.
    /// </summary>
    private static void OnCarMusic(MusicPlayer? player, bool playing)
    {
        var car = player.Exists() ? player!.GetComponentInParent<TuningController>() : null;
        Send(playing ? AnalyticsEvent.MUSIC_ON : AnalyticsEvent.MUSIC_OFF, "car", car.Exists() ? car!.carId : NoCar);
    }

    private static void OnPlayerDrowned() => Analytics.CustomEvent(AnalyticsEvent.PLAYER_DROWNED);

    private static void OnCitizenDead(Citizen _) => Analytics.CustomEvent(AnalyticsEvent.CITIZEN_DEAD);

    private static void OnHoseBroken(GasStation _) => Analytics.CustomEvent(AnalyticsEvent.HOSE_HAS_BEEN_BROKEN);

    /// <summary>
    /// Joining and leaving share this one handler; the flag only picks the name, and the race id is
    /// sent both ways.
    /// </summary>
    private static void OnOnlineRaceRegistered(OnlineFreeRideRace race, bool registered) =>
        Analytics.CustomEvent(registered ? AnalyticsEvent.ONLINE_RACE_JOINED : AnalyticsEvent.ONLINE_RACE_EXIT, new AnalyticsParameterBuilder().Add("id", race.id).Build());

    private static void OnOnlineRaceFinished(OnlineFreeRideRace race, bool won) =>
        Analytics.CustomEvent(AnalyticsEvent.ONLINE_RACE_FINISHED, new AnalyticsParameterBuilder().Add("id", race.id).Add("win", won).Build());

    /// <summary>Longest text an error's parameter carries.</summary>
    public const int MaxErrorText = 200;

    /// <summary>
    /// Reports a failed handler under one fixed event name: the error's type and the first three
    /// lines of its trace go in parameters, each cut to a bounded length, so the service never sees
    /// a new event name per fault or an unbounded text.
    /// </summary>
    public static void ReportError(Exception error)
    {
        // A null error throws here, before anything is sent.
        ArgumentNullException.ThrowIfNull(error);
        Analytics.CustomEvent(AnalyticsEvent.HANDLER_FAILED, new AnalyticsParameterBuilder()
            .Add("error", Bounded(error.GetType().Name))
            .Add("trace", Bounded(FirstLines(error.StackTrace, 3)))
            .Build());
    }

    private static string FirstLines(string? text, int count)
    {
        // An exception that was never thrown has a null stack trace; it is reported with an empty
        // trace.
        if (string.IsNullOrEmpty(text))
        {
            return string.Empty;
        }
        // Asking for one piece more than needed leaves the unsplit remainder in the last piece,
        // which the loop skips. For a count of 3 and a ten-line trace there are four pieces: three
        // single lines, then the other seven lines together.
        var lines = text.Split('\n', count + 1);
        var sb = new System.Text.StringBuilder();
        for (int i = 0; i < lines.Length && i < count; i++)
        {
            // Trimming removes the indentation and any carriage return left by the split; the
            // lines end up joined by single spaces, with the last space dropped on return.
            sb.Append(lines[i].Trim()).Append(' ');
        }
        return sb.ToString().TrimEnd();
    }

    /// <summary>
    /// Text of exactly 200 characters passes unchanged; 201 is cut to the first 200.
    /// </summary>
    private static string Bounded(string text) => text.Length <= MaxErrorText ? text : text[..MaxErrorText];

    /// <summary>
    /// Shared path for events with exactly one text parameter; events with several, or with a
    /// non-text value, use the builder themselves.
    /// </summary>
    private static void Send(string name, string key, string value) =>
        Analytics.CustomEvent(name, new AnalyticsParameterBuilder().Add(key, value).Build());
}
