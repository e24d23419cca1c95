/*
 * Checks which achievements and leaderboard scores are reported when something happens in the
 * game. Scene puts a sign-in service and the listening component into a test world; a test then
 * raises a game event or ends a mission, and Said turns the recorded reports into short lines.
 * These are compared in order, so a missing, extra or swapped report fails. Race times are held in
 * seconds and posted in thousandths: 61.25 becomes 61250.
 */
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.Core;
using CityDrive.Game.Missions;
using CityDrive.Game.OnlineServices;
using CityDrive.Game.PoliceCrimeTutorial;
using CityDrive.Game.Tests.Vehicles;

using Result = CityDrive.Game.Missions.Mission.MissionResult;

namespace CityDrive.Game.Tests.OnlineServices;

public class SocialAchievementsTests
{
    /// <summary>
    /// Adds nothing to Mission; it gives the tests a mission of no special kind, which can be
    /// recognised by its id alone.
    /// </summary>
    private sealed class PlainMission : Mission
    {
    }

    private static EmbeddedGameServices Scene(TestWorld world, bool signedIn = true)
    {
        GameData.Load();
        // A signed-in scene has its player before the listener is added; otherwise the services
        // are only installed and the test signs in later.
        var services = signedIn ? VehicleFixtures.SignIn(world, "player@localhost") : EmbeddedGameServices.Install(world.Runtime);
        var social = world.Create("Social");
        // Inactive while autoConnect is turned off, because the component would otherwise start a
        // sign-in of its own on waking.
        social.SetActive(false);
        social.AddComponent<SocialInstance>().autoConnect = false;
        social.SetActive(true);
        world.Add<SocialAchievements>("Achievements");
        return services;
    }

    /// <summary>
    /// Only scores carry their value into the line. A progress report is printed as an unlock
    /// whatever its value, so these tests do not check the amount.
    /// </summary>
    private static string[] Said(EmbeddedGameServices services) =>
        services.Reports.Select(r => r.Kind == "progress" ? "unlock " + r.Id : r.Kind == "increment" ? "step " + r.Id : "score " + r.Id + " " + r.Value).ToArray();

    /// <summary>
    /// Each row holds a name for the failure message, an action and the reports expected in order;
    /// an empty list means that the event must stay silent. The rows are built before any world
    /// exists, so the action receives it as an argument.
    /// </summary>
    public static TheoryData<string, Action<TestWorld>, string[]> Events => new()
    {
        { "gas station refuel", _ => GlobalEvents.OnRefuel(GlobalEvents.RefuelType.GAS_STATION), ["unlock achievement_refuel_gas_station"] },
        { "canister refuel", _ => GlobalEvents.OnRefuel(GlobalEvents.RefuelType.CANISTER), ["unlock achievement_refuel_canister"] },
        { "refuel from an ad", _ => GlobalEvents.OnRefuel(GlobalEvents.RefuelType.AD_VIDEO), [] },
        { "drowned", _ => GlobalEvents.OnPlayerDrowned(), ["unlock achievement_drowned"] },
        {
            "taxi ride won", w => GlobalEvents.OnMissionEnd(Mission(w, SocialAchievements.TaxiMissionId), Result.SUCCESS),
            ["unlock achievement_first_taxi", "step achievement_taxi_10", "step achievement_taxi_50"]
        },
        { "taxi ride failed", w => GlobalEvents.OnMissionEnd(Mission(w, SocialAchievements.TaxiMissionId), Result.FAILURE), [] },
        {
            "random event won", w => GlobalEvents.OnMissionEnd(Mission(w, SocialAchievements.RandomEventMissionId), Result.SUCCESS),
            ["unlock achievement_first_random_event", "step achievement_random_events_10"]
        },
        { "free ride started", w => GlobalEvents.OnMissionStart(Mission(w, SocialAchievements.FreeRideMissionId)), ["unlock achievement_first_free_ride"] },
        { "another mission won", w => GlobalEvents.OnMissionEnd(Mission(w, "parking_level_1"), Result.SUCCESS), [] },
        {
            "victim helped", w =>
            {
                var victim = Inactive<VictimMission>(w, "victim");
                // Id and result are the same as in the next row; the stage alone decides whether
                // the win counts as helping the victim.
                victim.stage = VictimMission.MissionState.HELP_VICTIM;
                GlobalEvents.OnMissionEnd(victim, Result.SUCCESS);
            },
            ["unlock achievement_victim_helped"]
        },
        {
            "victim mission won for the bandits", w =>
            {
                var victim = Inactive<VictimMission>(w, "victim");
                victim.stage = VictimMission.MissionState.HELP_MAFIA;
                GlobalEvents.OnMissionEnd(victim, Result.SUCCESS);
            },
            []
        },
        {
            "suspect pursuit won", w => GlobalEvents.OnMissionEnd(Inactive<PursuitMission>(w, "suspect_pursuit"), Result.SUCCESS),
            ["unlock achievement_first_pursuit", "step achievement_pursuit_10"]
        },
        {
            "online race won", w => OnlineFreeRideRace.RaiseRaceFinished(OnlineRace(w, "race_400"), true),
            ["unlock achievement_online_race_400_won", "score leaderboard_online_race_400 61250", "unlock achievement_first_online_race_win", "step achievement_online_race_wins_10"]
        },
        { "online race lost", w => OnlineFreeRideRace.RaiseRaceFinished(OnlineRace(w, "race_200"), false), ["score leaderboard_online_race_200 61250"] },
        { "unknown online race won", w => OnlineFreeRideRace.RaiseRaceFinished(OnlineRace(w, "race_9"), true), ["unlock achievement_first_online_race_win", "step achievement_online_race_wins_10"] },
    };

    /// <summary>
    /// Started at 10 and finished at 71.25, the race took 61.25 seconds, hence the 61250 in the
    /// rows. A lost race still posts its time, while an id without a board of its own gets only the
    /// general win reports.
    /// </summary>
    private static OnlineFreeRideRace OnlineRace(TestWorld world, string id)
    {
        var race = world.Add<OnlineFreeRideRace>("Race " + id);
        race.id = id;
        (race.lastStarted, race.lastFinished) = (10f, 71.25f);
        return race;
    }

    private static T Inactive<T>(TestWorld world, string id) where T : Mission, new()
    {
        var holder = world.Create(id);
        // The holder stays inactive, so the mission does not wake and needs none of its scene; the
        // event is raised with it directly.
        holder.SetActive(false);
        var mission = holder.AddComponent<T>();
        mission.missionID = id;
        return mission;
    }

    private static Mission Mission(TestWorld world, string id)
    {
        var mission = world.Add<PlainMission>("Mission " + id);
        mission.missionID = id;
        return mission;
    }

    [Theory]
    [MemberData(nameof(Events))]
    public void EachGameEventMakesItsReports(string what, Action<TestWorld> raise, string[] expected)
    {
        using var world = new TestWorld();
        var services = Scene(world);

        raise(world);

        // Compared by hand so that a failure names the event and lists what was really reported.
        Assert.True(expected.SequenceEqual(Said(services)), what + ": " + string.Join(", ", Said(services)));
    }

    [Fact]
    public void APlayerWhoSignsInAfterTheSceneStartedIsReportedFromThenOn()
    {
        using var world = new TestWorld();
        var services = Scene(world, signedIn: false);

        // Raised while nobody is signed in. The final check expects the refuel alone, so this
        // event is dropped and not kept for later.
        GlobalEvents.OnPlayerDrowned();
        Assert.Empty(services.Reports);
        services.Configure(new GameServicesConfig());
        services.SignIn(_ => { });
        // Gives the sign-in time to complete before the next event is raised.
        world.Frames(2);
        GlobalEvents.OnRefuel(GlobalEvents.RefuelType.CANISTER);

        Assert.Equal(["unlock achievement_refuel_canister"], Said(services));
    }

    /// <summary>
    /// The rows cover the edges: a best time of 0 means none, so no score is posted; an id without
    /// a board posts none either; and the drag award needs less than 10 seconds, so 9.5 earns it
    /// and exactly 10 does not.
    /// </summary>
    [Theory]
    [InlineData("circuit", "circle_city_1", 61.25f, new[] { "unlock achievement_first_circuit", "step achievement_circuit_10", "score leaderboard_circle_city_1 61250" })]
    [InlineData("sprint", "sprint_city_1", 0f, new[] { "unlock achievement_first_sprint", "step achievement_sprint_10" })]
    [InlineData("circuit", "street_race_elsewhere", 61.25f, new[] { "unlock achievement_first_circuit", "step achievement_circuit_10" })]
    [InlineData("drag", "drag_city_1", 9.5f, new[] { "unlock achievement_first_drag", "step achievement_drag_10", "unlock achievement_drag_under_10", "score leaderboard_drag_city_1 9500" })]
    [InlineData("drag", "drag_city_1", 10f, new[] { "unlock achievement_first_drag", "step achievement_drag_10", "score leaderboard_drag_city_1 10000" })]
    [InlineData("trial", "time_trial_city_1", 80f, new[] { "unlock achievement_first_time_trial", "step achievement_time_trial_10", "score leaderboard_time_trial_city_1 80000" })]
    public void AWonRaceReportsItsKindAndPostsItsBestTimeToItsBoardWhenItHasOne(string kind, string id, float best, string[] expected)
    {
        using var world = new TestWorld();
        var services = Scene(world);
        var race = world.Create("Race");
        race.SetActive(false);
        // Circuit and sprint share one type and differ by laps alone, 2 against 0. Drag and trial
        // have no laps either, but they are told apart by their type.
        RaceMission mission = kind switch
        {
            "drag" => race.AddComponent<DragRaceMission>(),
            "trial" => race.AddComponent<TimeTrialRaceMission>(),
            _ => race.AddComponent<RaceMission>(),
        };
        mission.laps = kind == "circuit" ? 2 : 0;
        mission.missionID = id;
        // Set by hand, as the race is never run; the score is taken from this best time.
        mission.BestRaceTime = best;

        GlobalEvents.OnMissionEnd(mission, Result.SUCCESS);

        Assert.Equal(expected, Said(services));
    }
}
