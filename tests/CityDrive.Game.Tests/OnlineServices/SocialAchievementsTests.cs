using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.Core;
using CityDrive.Game.Missions;
using CityDrive.Game.OnlineServices;
using CityDrive.Game.Tests.Vehicles;

using Result = CityDrive.Game.Missions.Mission.MissionResult;

namespace CityDrive.Game.Tests.OnlineServices;

public class SocialAchievementsTests
{
    private sealed class PlainMission : Mission
    {
    }

    private static EmbeddedGameServices Scene(TestWorld world, bool signedIn = true)
    {
        GameData.Load();
        var services = signedIn ? VehicleFixtures.SignIn(world, "player@localhost") : EmbeddedGameServices.Install(world.Runtime);
        var social = world.Create("Social");
        social.SetActive(false);
        social.AddComponent<SocialInstance>().autoConnect = false;
        social.SetActive(true);
        world.Add<SocialAchievements>("Achievements");
        return services;
    }

    private static string[] Said(EmbeddedGameServices services) =>
        services.Reports.Select(r => r.Kind == "progress" ? "unlock " + r.Id : r.Kind == "increment" ? "step " + r.Id : "score " + r.Id + " " + r.Value).ToArray();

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
            "online race won", w => OnlineFreeRideRace.RaiseRaceFinished(OnlineRace(w, "race_400"), true),
            ["unlock achievement_online_race_400_won", "score leaderboard_online_race_400 61250", "unlock achievement_first_online_race_win", "step achievement_online_race_wins_10"]
        },
        { "online race lost", w => OnlineFreeRideRace.RaiseRaceFinished(OnlineRace(w, "race_200"), false), ["score leaderboard_online_race_200 61250"] },
        { "unknown online race won", w => OnlineFreeRideRace.RaiseRaceFinished(OnlineRace(w, "race_9"), true), ["unlock achievement_first_online_race_win", "step achievement_online_race_wins_10"] },
    };

    private static OnlineFreeRideRace OnlineRace(TestWorld world, string id)
    {
        var race = world.Add<OnlineFreeRideRace>("Race " + id);
        race.id = id;
        (race.lastStarted, race.lastFinished) = (10f, 71.25f);
        return race;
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

        Assert.True(expected.SequenceEqual(Said(services)), what + ": " + string.Join(", ", Said(services)));
    }

    [Fact]
    public void APlayerWhoSignsInAfterTheSceneStartedIsReportedFromThenOn()
    {
        using var world = new TestWorld();
        var services = Scene(world, signedIn: false);

        GlobalEvents.OnPlayerDrowned();
        Assert.Empty(services.Reports);
        services.Configure(new GameServicesConfig());
        services.SignIn(_ => { });
        world.Frames(2);
        GlobalEvents.OnRefuel(GlobalEvents.RefuelType.CANISTER);

        Assert.Equal(["unlock achievement_refuel_canister"], Said(services));
    }

    [Theory]
    [InlineData("sprint_city_1", 61.25f, new[] { "score leaderboard_sprint_city_1 61250" })]
    [InlineData("sprint_city_1", 0f, new string[0])]
    [InlineData("street_race_elsewhere", 61.25f, new string[0])]
    public void AWonRaceWithABestTimePostsItToItsBoardWhenItHasOne(string id, float best, string[] expected)
    {
        using var world = new TestWorld();
        var services = Scene(world);
        var race = world.Create("Race");
        race.SetActive(false);
        var mission = race.AddComponent<RaceMission>();
        mission.missionID = id;
        mission.BestTime = best;

        GlobalEvents.OnMissionEnd(mission, Result.SUCCESS);

        Assert.Equal(expected, Said(services).Where(s => s.StartsWith("score", StringComparison.Ordinal)));
    }
}
