/*
 * Subscribes static handlers to the game's static events while enabled, and turns what they report
 * into calls on the current SocialInstance. Unlock sends one-off achievements, Step adds one to
 * each entry of a step table, and ReportScore feeds the boards. A mission's end takes the longest
 * path: OnMissionEnd filters by result and id, then ReportWinByKind chooses by class. The class
 * keeps no counters of its own, so a repeated event sends its calls again. OnEnable and OnDisable
 * must name the same handlers.
 */
using CityDrive.Engine;
using CityDrive.Game.City;
using CityDrive.Game.Core;
using CityDrive.Game.Missions;
using CityDrive.Game.Ownership;
using CityDrive.Game.PoliceCrimeTutorial;
using CityDrive.Game.Vehicles;

namespace CityDrive.Game.OnlineServices;

/// <summary>
/// Turns the game's events into achievement unlocks, steps and leaderboard scores. It listens
/// whether or not the player is signed in: the game-services instance drops what comes while
/// signed out, so a player who signs in later in the visit loses nothing from then on.
/// The ids are the game service's configuration, one per role.
/// </summary>
public class SocialAchievements : Behaviour
{
    /// <summary>Best-time board of each race, by the race's mission id.</summary>
    public static readonly IReadOnlyDictionary<string, string> RaceLeaderboard = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["time_trial_city_1"] = "leaderboard_time_trial_city_1",
        ["sprint_city_1"] = "leaderboard_sprint_city_1",
        ["circle_city_1"] = "leaderboard_circle_city_1",
        ["time_trial_offroad_1"] = "leaderboard_time_trial_offroad_1",
        ["drag_city_1"] = "leaderboard_drag_city_1",
        ["sprint_offroad_1"] = "leaderboard_sprint_offroad_1",
        ["circle_city_2"] = "leaderboard_circle_city_2",
        ["time_trial_long_1"] = "leaderboard_time_trial_long_1",
        ["sprint_village_1"] = "leaderboard_sprint_village_1",
        ["sprint_city_2"] = "leaderboard_sprint_city_2",
        ["circle_city_3"] = "leaderboard_circle_city_3",
        ["drag_city_2"] = "leaderboard_drag_city_2",
        ["time_trial_long_2"] = "leaderboard_time_trial_long_2",
        ["time_trial_long_3"] = "leaderboard_time_trial_long_3",
        ["circle_city_4"] = "leaderboard_circle_city_4",
    };

    /// <summary>Unlocks for a mission's first completion, by its id.</summary>
    public static readonly IReadOnlyDictionary<string, string> CompletionAchievements = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["first_launch_mission"] = "achievement_first_launch_done",
        ["game_tutorial_mission"] = "achievement_game_tutorial_done",
        ["mission_jewelry_store_robbery"] = "achievement_jewelry_robbery_done",
        ["circle_city_4"] = "achievement_circle_city_4_done",
    };

    /// <summary>
    /// The ids from here to the weapon id are compared by exact, case-sensitive equality, so
    /// renaming one in the game data without changing it here stops its achievements without an
    /// error.
    /// </summary>
    public const string TaxiMissionId = "mission_taxi";
    public const string RandomEventMissionId = "mission_daily_random_event";
    public const string FreeRideMissionId = "online_free_ride_mission";
    public const string ApartmentGarageId = "apartments_1";
    public const string LightsaberWeaponId = "weapon_lightsaber";

    public const string FirstCar = "achievement_first_car";
    /// <summary>
    /// Steps is the total to reach, passed on as the max of IncrementAchievement, and not the
    /// amount added. One event adds 1 to all entries of a table at once: after four cars counted
    /// from zero, the entries stand at 4 of 4, 4 of 9 and 4 of 19. The other step tables work the
    /// same way.
    /// </summary>
    public static readonly (string Id, int Steps)[] CarsBought = [("achievement_cars_4", 4), ("achievement_cars_9", 9), ("achievement_cars_19", 19)];
    public const string Apartment = "achievement_apartment";
    public const string FirstGarage = "achievement_first_garage";
    public static readonly (string Id, int Steps)[] GaragesBought = [("achievement_garages_3", 3)];
    public const string FirstMoney = "achievement_first_money";
    public static readonly (string Id, int Steps)[] MoneyPickedUp = [("achievement_money_10", 10), ("achievement_money_40", 40)];
    public const string FirstCanister = "achievement_first_canister";
    public static readonly (string Id, int Steps)[] CanistersPickedUp = [("achievement_canisters_10", 10), ("achievement_canisters_50", 50)];
    public const string CanisterRefuel = "achievement_refuel_canister";
    public const string GasStationRefuel = "achievement_refuel_gas_station";
    public const string Lightsaber = "achievement_lightsaber";
    public const string FirstFreeRide = "achievement_first_free_ride";
    public const string FirstTaxiRide = "achievement_first_taxi";
    public static readonly (string Id, int Steps)[] TaxiRides = [("achievement_taxi_10", 10), ("achievement_taxi_50", 50)];
    public const string FirstRandomEvent = "achievement_first_random_event";
    public static readonly (string Id, int Steps)[] RandomEvents = [("achievement_random_events_10", 10)];
    public const string VictimHelped = "achievement_victim_helped";
    public const string FirstDragWin = "achievement_first_drag";
    public static readonly (string Id, int Steps)[] DragWins = [("achievement_drag_10", 10)];
    public const string DragUnder10 = "achievement_drag_under_10";
    public const string FirstTimeTrialWin = "achievement_first_time_trial";
    public static readonly (string Id, int Steps)[] TimeTrialWins = [("achievement_time_trial_10", 10)];
    public const string FirstCircuitWin = "achievement_first_circuit";
    public static readonly (string Id, int Steps)[] CircuitWins = [("achievement_circuit_10", 10)];
    public const string FirstSprintWin = "achievement_first_sprint";
    public static readonly (string Id, int Steps)[] SprintWins = [("achievement_sprint_10", 10)];
    public const string FirstPursuitWin = "achievement_first_pursuit";
    public static readonly (string Id, int Steps)[] PursuitWins = [("achievement_pursuit_10", 10)];
    public static readonly (string Id, int Steps)[] PropsCrashed = [("achievement_props_50", 50), ("achievement_props_250", 250), ("achievement_props_500", 500)];
    public static readonly (string Id, int Steps)[] PedestriansKnockedDown = [("achievement_knockdowns_10", 10), ("achievement_knockdowns_50", 50), ("achievement_knockdowns_250", 250)];
    public const string Drowned = "achievement_drowned";
    public const string TopTierPart = "achievement_top_tier_part";
    public const string FullyTuned = "achievement_fully_tuned";
    public const string HighestRide = "achievement_highest_ride";
    public const string LowestRide = "achievement_lowest_ride";
    public const string HoseBroken = "achievement_hose_broken";
    public static readonly (string Id, int Steps)[] ShowroomsVisited = [("achievement_showrooms_4", 4)];
    public const string PropsCrashedBoard = "leaderboard_props_crashed";

    public const string FirstOnlineRaceWin = "achievement_first_online_race_win";
    public static readonly (string Id, int Steps)[] OnlineRaceWins = [("achievement_online_race_wins_10", 10)];

    /// <summary>Per online race id: the unlock for winning it and the board of its times.</summary>
    public static readonly IReadOnlyDictionary<string, (string Won, string Board)> OnlineRaces = new Dictionary<string, (string, string)>(StringComparer.Ordinal)
    {
        ["race_200"] = ("achievement_online_race_200_won", "leaderboard_online_race_200"),
        ["race_400"] = ("achievement_online_race_400_won", "leaderboard_online_race_400"),
        ["race_800"] = ("achievement_online_race_800_won", "leaderboard_online_race_800"),
        ["race_1200"] = ("achievement_online_race_1200_won", "leaderboard_online_race_1200"),
    };

    /// <summary>The top tier of a performance part.</summary>
    public const int TopTier = 5;

    /// <summary>A drag race won faster than this (seconds) earns its own unlock.</summary>
    public const float DragRecordTime = 10f;

    /// <summary>
    /// The events are static and outlive this object, so each line here needs its counterpart in
    /// OnDisable. A handler left attached would still run after a disable, and the next enable
    /// would add it a second time, making one pickup count as two steps.
    /// </summary>
    protected override void OnEnable()
    {
        Mission.onComplete += OnMissionCompleted;
        GlobalEvents.onMissionStart += OnMissionStart;
        GlobalEvents.onMissionEnd += OnMissionEnd;
        GlobalEvents.onRefuel += OnRefuel;
        GlobalEvents.onPlayerDrowned += OnPlayerDrowned;
        WorldPickupItem.onWorldItemPickedUp += OnItemPickedUp;
        WeaponPickup.onWeaponPickedUp += OnWeaponPickedUp;
        DynamicObject.onObjectCrashed += OnObjectCrashed;
        Citizen.onCitizenDead += OnCitizenDead;
        GasStation.onHoseBroken += OnHoseBroken;
        CarManagerV2.onCarUnlocked += OnCarUnlocked;
        Garage.onGarageUnlocked += OnGarageUnlocked;
        CarService.onTuningStateChanged += OnTuningChanged;
        CarShowRoom.onShowRoomVisited += OnShowRoomVisited;
        // The race's own report comes before the general one.
        OnlineFreeRideRace.onRaceFinished += OnOnlineRaceFinishedById;
        OnlineFreeRideRace.onRaceFinished += OnOnlineRaceFinished;
    }

    /// <summary>
    /// The handlers are static methods, so each delegate built here equals the one added in
    /// OnEnable and is found without a stored reference.
    /// </summary>
    protected override void OnDisable()
    {
        Mission.onComplete -= OnMissionCompleted;
        GlobalEvents.onMissionStart -= OnMissionStart;
        GlobalEvents.onMissionEnd -= OnMissionEnd;
        GlobalEvents.onRefuel -= OnRefuel;
        GlobalEvents.onPlayerDrowned -= OnPlayerDrowned;
        WorldPickupItem.onWorldItemPickedUp -= OnItemPickedUp;
        WeaponPickup.onWeaponPickedUp -= OnWeaponPickedUp;
        DynamicObject.onObjectCrashed -= OnObjectCrashed;
        Citizen.onCitizenDead -= OnCitizenDead;
        GasStation.onHoseBroken -= OnHoseBroken;
        CarManagerV2.onCarUnlocked -= OnCarUnlocked;
        Garage.onGarageUnlocked -= OnGarageUnlocked;
        CarService.onTuningStateChanged -= OnTuningChanged;
        CarShowRoom.onShowRoomVisited -= OnShowRoomVisited;
        OnlineFreeRideRace.onRaceFinished -= OnOnlineRaceFinishedById;
        OnlineFreeRideRace.onRaceFinished -= OnOnlineRaceFinished;
    }

    /// <summary>
    /// Handles the rewards tied to one particular race. An id missing from OnlineRaces sends
    /// nothing from here, while OnOnlineRaceFinished still credits the win, since it does not look
    /// at the id.
    /// </summary>
    private static void OnOnlineRaceFinishedById(OnlineFreeRideRace race, bool won)
    {
        if (!OnlineRaces.TryGetValue(race.id, out var ids))
        {
            return;
        }
        if (won)
        {
            Unlock(ids.Won);
        }
        // This stands outside the win test: the time goes to the race's board after a loss as
        // well, and only the unlock needs a win.
        Social?.ReportScore(ids.Board, race.raceTime);
    }

    private static void OnOnlineRaceFinished(OnlineFreeRideRace race, bool won)
    {
        if (won)
        {
            Unlock(FirstOnlineRaceWin);
            Step(OnlineRaceWins);
        }
    }

    /// <summary>
    /// Null when no instance exists, which lets callers use a null-conditional call. An event
    /// raised at such a moment is dropped, as nothing here queues it for later.
    /// </summary>
    private static SocialBehaviour? Social => SocialInstance.Instance.Exists() ? SocialInstance.Instance : null;

    private static void Unlock(string id) => Social?.UnlockAchievement(id);

    /// <summary>
    /// Adds one step to each entry for a single event. The instance is looked up once, so the whole
    /// table goes to the same one or, without one, is skipped.
    /// </summary>
    private static void Step((string Id, int Steps)[] table)
    {
        var social = Social;
        if (social is null)
        {
            return;
        }
        foreach (var (id, steps) in table)
        {
            social.IncrementAchievement(id, 1, steps);
        }
    }

    /// <summary>
    /// Driven by Mission.onComplete, apart from the onMissionEnd path. A race such as circle_city_4
    /// gets its completion unlock here, while its board time is handled in ReportWinByKind.
    /// </summary>
    private static void OnMissionCompleted(Mission mission)
    {
        if (CompletionAchievements.TryGetValue(mission.missionID, out string? id))
        {
            Unlock(id);
        }
    }

    /// <summary>
    /// The free ride is credited when it starts, so its unlock does not depend on how the ride
    /// ends. A start event without a mission is ignored.
    /// </summary>
    private static void OnMissionStart(Mission? mission)
    {
        if (mission is not null && mission.missionID == FreeRideMissionId)
        {
            Unlock(FirstFreeRide);
        }
    }

    /// <summary>
    /// Only a successful end counts; a null mission or another result leaves before anything is
    /// sent.
    /// </summary>
    private static void OnMissionEnd(Mission? mission, Mission.MissionResult result)
    {
        if (mission is null || result != Mission.MissionResult.SUCCESS)
        {
            return;
        }
        // Taxi rides and random events are recognised by id and return at once, so they are
        // credited the same way whatever their class and never reach the checks by kind.
        switch (mission.missionID)
        {
            case TaxiMissionId:
                Unlock(FirstTaxiRide);
                Step(TaxiRides);
                return;
            case RandomEventMissionId:
                Unlock(FirstRandomEvent);
                Step(RandomEvents);
                return;
        }
        ReportWinByKind(mission);
    }

    /// <summary>The win of a mission by its kind: the first kind its class matches decides.</summary>
    private static void ReportWinByKind(Mission mission)
    {
        // The victim's own check stands apart: the kinds below are then tested as for any other mission.
        if (mission is VictimMission { stage: VictimMission.MissionState.HELP_VICTIM })
        {
            // Needs the mission to be in the HELP_VICTIM stage at the moment its end is reported.
            // There is no return, so the mission can also earn the credit of a kind below.
            Unlock(VictimHelped);
        }
        // Cases are tried from top to bottom and one at most runs. The drag and time trial cases
        // stand before RaceMission so that a class derived from it is credited as its own kind and
        // not as a circuit or sprint.
        switch (mission)
        {
            case DragRaceMission drag:
                Unlock(FirstDragWin);
                Step(DragWins);
                // A time of zero or less is not taken as a record, and the upper limit is
                // exclusive: 9.99 unlocks, 10 does not.
                if (drag.BestRaceTime > 0f && drag.BestRaceTime < DragRecordTime)
                {
                    Unlock(DragUnder10);
                }
                break;
            case TimeTrialRaceMission:
                Unlock(FirstTimeTrialWin);
                Step(TimeTrialWins);
                break;
            // The lap count separates the two remaining race kinds: 3 laps make a circuit, and 0
            // laps fall through to the sprint case. The unguarded case must stay second, because
            // it matches both.
            case RaceMission { laps: not 0 }:
                Unlock(FirstCircuitWin);
                Step(CircuitWins);
                break;
            case RaceMission:
                Unlock(FirstSprintWin);
                Step(SprintWins);
                break;
            case PursuitMission:
                Unlock(FirstPursuitWin);
                Step(PursuitWins);
                break;
        }
        // Comes after the switch because the board depends on the id and not on the kind: drag
        // races and time trials have boards too. A race without a board, or with no positive best
        // time, reports nothing.
        if (mission is RaceMission race && RaceLeaderboard.TryGetValue(mission.missionID, out string? board) && race.BestRaceTime > 0f)
        {
            Social?.ReportScore(board, race.BestRaceTime);
        }
    }

    /// <summary>
    /// Each way of refuelling has its own unlock; a type without a case here sends nothing.
    /// </summary>
    private static void OnRefuel(GlobalEvents.RefuelType how)
    {
        switch (how)
        {
            case GlobalEvents.RefuelType.CANISTER:
                Unlock(CanisterRefuel);
                break;
            case GlobalEvents.RefuelType.GAS_STATION:
                Unlock(GasStationRefuel);
                break;
        }
    }

    private static void OnPlayerDrowned() => Unlock(Drowned);

    /// <summary>
    /// The item's class decides what is credited, and pickups of other classes are ignored. The
    /// first pickup sends the unlock and also counts as a step.
    /// </summary>
    private static void OnItemPickedUp(WorldPickupItem item)
    {
        switch (item)
        {
            case MoneyPickup:
                Unlock(FirstMoney);
                Step(MoneyPickedUp);
                break;
            case OilCanisterPickup:
                Unlock(FirstCanister);
                Step(CanistersPickedUp);
                break;
        }
    }

    private static void OnWeaponPickedUp(WeaponState weapon)
    {
        if (weapon.id == LightsaberWeaponId)
        {
            Unlock(Lightsaber);
        }
    }

    /// <summary>
    /// Counts a prop only while it is not yet marked as crashed. With TotalCrashed at 49, the hit
    /// adds one step and sends 50 to the board. The cast precedes the addition, so the sum is done
    /// in long and selects the long overload of ReportScore.
    /// </summary>
    private static void OnObjectCrashed(DynamicObject prop, Collision? _)
    {
        // The event comes before the prop is marked: a prop already down is a further hit.
        if (prop.IsCrashed)
        {
            return;
        }
        Step(PropsCrashed);
        // The saved total counts this crash only just after the event; the board gets it now.
        Social?.ReportScore(PropsCrashedBoard, (long)DynamicObject.TotalCrashed + 1);
    }

    private static void OnCitizenDead(Citizen _) => Step(PedestriansKnockedDown);

    private static void OnHoseBroken(GasStation _) => Unlock(HoseBroken);

    /// <summary>
    /// The first car counts towards the step table as well, so the fourth unlock, not the fifth,
    /// completes the entry of 4.
    /// </summary>
    private static void OnCarUnlocked(CarState _)
    {
        Unlock(FirstCar);
        Step(CarsBought);
    }

    /// <summary>
    /// The apartment's garage earns only its own unlock and returns before the general ones. Owning
    /// it and two other garages therefore gives 2 of the 3 steps.
    /// </summary>
    private static void OnGarageUnlocked(Garage garage)
    {
        if (garage.id == ApartmentGarageId)
        {
            Unlock(Apartment);
            return;
        }
        Unlock(FirstGarage);
        Step(GaragesBought);
    }

    /// <summary>
    /// Judges the car's whole current state and not the option just changed, so parts fitted in
    /// earlier visits count too. Later changes may send the same unlock again.
    /// </summary>
    private static void OnTuningChanged(CarService service, TuningController car, BaseConfig option)
    {
        var state = car.currentState;
        // FullyTuned requires each value in this list, weight reduction included, so adding an
        // entry makes it harder to earn.
        int[] tiers =
        [
            state.pistonsTear, state.cylindersTear, state.clutchTear, state.gearBoxTear, state.exhaustTear,
            state.fuelSystemTear, state.airSystemTear, state.turboTear, state.brakesTear, state.weightReduction,
        ];
        // One part at the top tier is enough for the first unlock, and the check of all parts is
        // nested because it can only hold when this one does. Nine values at 5 and one at 4 unlock
        // TopTierPart alone.
        if (Array.Exists(tiers, t => t == TopTier))
        {
            Unlock(TopTierPart);
            if (Array.TrueForAll(tiers, t => t == TopTier))
            {
                Unlock(FullyTuned);
            }
        }
        // Both axles must sit exactly at the end of the range, 1 here and 0 below. A value of
        // 0.99, or one axle at 1 with the other at 0, earns neither.
        if (state.frontClirrens == 1f && state.rearClirrens == 1f)
        {
            Unlock(HighestRide);
        }
        if (state.frontClirrens == 0f && state.rearClirrens == 0f)
        {
            Unlock(LowestRide);
        }
    }

    /// <summary>
    /// Adds a step per event without looking at which showroom raised it, so CarShowRoom decides
    /// when a visit counts.
    /// </summary>
    private static void OnShowRoomVisited(CarShowRoom _) => Step(ShowroomsVisited);
}
