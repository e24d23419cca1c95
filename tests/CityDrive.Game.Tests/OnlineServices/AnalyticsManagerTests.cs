/*
 * Checks which analytics events the game sends and with what parameters, by raising game events
 * and reading what an embedded service recorded. Most tests take a world and service from NewWorld
 * and add an AnalyticsManager, which turns events into named records while it is enabled. The name
 * of a mission event depends on the mission's kind, its result and whether it was completed
 * before. Other tests cover a button that sends its own event, the report of an exception, and a
 * remote setting fed by the small configuration class at the end.
 */
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.Core;
using CityDrive.Game.Missions;
using CityDrive.Game.OnlineServices;

namespace CityDrive.Game.Tests.OnlineServices;

public class AnalyticsManagerTests
{
    /// <summary>
    /// Adds nothing to Mission, so it takes the naming path for missions that are neither events
    /// nor carsharing.
    /// </summary>
    private sealed class PlainMission : Mission
    {
    }

    /// <summary>
    /// Is treated as an event mission through its base type alone.
    /// </summary>
    private sealed class ChanceMission : EventMission
    {
    }

    /// <summary>
    /// The service is in place before a test adds its manager. The caller owns the returned world
    /// and must dispose it.
    /// </summary>
    private static (TestWorld World, EmbeddedAnalyticsService Analytics) NewWorld()
    {
        var world = new TestWorld();
        return (world, EmbeddedAnalyticsService.Install(world.Runtime));
    }

    /// <summary>
    /// The ending firstly marks a plain mission that was failed or left without ever having been
    /// completed; success does not carry it. Event missions have names of their own without that
    /// ending, and carsharing uses one name for success and failure and sends the result as a
    /// parameter.
    /// </summary>
    [Theory]
    [InlineData("plain", false, Mission.MissionResult.SUCCESS, "mission_finished")]
    [InlineData("plain", false, Mission.MissionResult.FAILURE, "mission_failed_firstly")]
    [InlineData("plain", true, Mission.MissionResult.FAILURE, "mission_failed")]
    [InlineData("plain", false, Mission.MissionResult.CANCEL, "mission_exit_firstly")]
    [InlineData("plain", true, Mission.MissionResult.CANCEL, "mission_exit")]
    [InlineData("event", false, Mission.MissionResult.SUCCESS, "mission_event_finished")]
    [InlineData("event", true, Mission.MissionResult.FAILURE, "mission_event_failed")]
    [InlineData("event", false, Mission.MissionResult.CANCEL, "mission_event_cancel")]
    [InlineData("carsharing", false, Mission.MissionResult.SUCCESS, "carsharing_finished")]
    [InlineData("carsharing", true, Mission.MissionResult.FAILURE, "carsharing_finished")]
    public void AMissionsEndIsNamedByItsKindItsResultAndWhetherItWasEverCompleted(string kind, bool completedBefore, Mission.MissionResult result, string expected)
    {
        var (world, analytics) = NewWorld();
        using var _ = world;
        world.Add<AnalyticsManager>("Analytics");
        Mission mission = kind switch
        {
            "event" => world.Add<ChanceMission>("Mission"),
            "carsharing" => world.Add<CarsharingMission>("Mission"),
            _ => world.Add<PlainMission>("Mission"),
        };
        mission.missionID = "m1";
        if (completedBefore)
        {
            // Must come before the end is raised, because the name depends on earlier completion.
            // It sends no event of its own, or the single-event check below would fail.
            Mission.CompleteMission(mission);
        }

        GlobalEvents.OnMissionEnd(mission, result);

        var (name, parameters) = Assert.Single(analytics.Events);
        Assert.Equal(expected, name);
        if (kind == "carsharing")
        {
            Assert.Equal(result.ToString(), parameters!["result"]);
            Assert.DoesNotContain(analytics.Events, e => e.Name == "mission_finished");
        }
        else
        {
            // The mission's id travels under a key that depends on its kind: event for event
            // missions, mission for plain ones.
            Assert.Equal("m1", parameters![kind == "event" ? "event" : "mission"]);
        }
    }

    [Fact]
    public void AMissionStartsFirstlyUntilItIsCompletedAndASecondEnableDoesNotSendTwice()
    {
        var (world, analytics) = NewWorld();
        using var _ = world;
        var manager = world.Add<AnalyticsManager>("Analytics");
        var mission = world.Add<PlainMission>("Mission");
        mission.missionID = "m2";
        // Switching the manager off and on must not leave it subscribed twice; a double
        // subscription would repeat names in the exact list below.
        manager.Enabled = false;
        manager.Enabled = true;

        GlobalEvents.OnMissionStart(mission);
        Mission.CompleteMission(mission);
        GlobalEvents.OnMissionStart(mission);
        GlobalEvents.OnRefuel(GlobalEvents.RefuelType.AD_VIDEO);
        // A disabled manager no longer listens, so the drowning raised next must not add a fourth
        // event.
        manager.Enabled = false;
        GlobalEvents.OnPlayerDrowned();

        Assert.Equal(["mission_start_firstly", "mission_start", "car_refuel"], analytics.Events.Select(e => e.Name));
        var refuel = analytics.Events[2].Parameters!;
        Assert.Equal("AD_VIDEO", refuel["type"]);
        // The test registers no multiplayer client, so the refuel counts as offline.
        Assert.Equal(false, refuel["online"]);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AnOnlineRaceFinishSendsItsIdAndWhetherItWasWon(bool won)
    {
        var (world, analytics) = NewWorld();
        using var _ = world;
        world.Add<AnalyticsManager>("Analytics");
        var race = world.Add<OnlineFreeRideRace>("Race");
        race.id = "race_800";
        OnlineFreeRideRace.RaiseRaceFinished(race, won);
        var (name, parameters) = Assert.Single(analytics.Events);
        Assert.Equal("online_race_finished", name);
        // The win parameter is compared as a boxed bool, so the text "True" would not match.
        Assert.Equal(("race_800", (object)won), ((string)parameters!["id"], parameters["win"]));
    }

    [Theory]
    [InlineData("", null)]
    [InlineData("night", "night")]
    public void AnAnalyticsButtonSendsItsEventWithItsArgumentOnlyWhenOneIsSet(string arg, string? expected)
    {
        var (world, analytics) = NewWorld();
        using var _ = world;
        var go = world.Create("Button");
        var button = go.AddComponent<Button>();
        var sender = go.AddComponent<GUIAnalyticsButton>();
        sender.eventName = "menu_button";
        sender.arg = arg;

        button.onClick.Invoke();
        // The second click comes after the sender is disabled and must send nothing, although the
        // button itself still works.
        sender.Enabled = false;
        button.onClick.Invoke();

        var (name, parameters) = Assert.Single(analytics.Events);
        Assert.Equal("menu_button", name);
        // For an empty arg the event goes out without parameters; the conditional access then
        // gives null, as expected.
        Assert.Equal(expected, parameters?["arg"] as string);
    }

    [Fact]
    public void ARemoteSettingRaisesFalseAtOnceWhileAbsentAndItsValueOnEachUpdate()
    {
        using var world = new TestWorld();
        var config = new Settable();
        world.Runtime.Services.Register<IRemoteConfig>(config);
        var settings = world.Add<RemoteSettingsEvent>("Remote");
        // Switched off while the key and the listener are set, so that the value raised on
        // enabling uses this key and reaches the list.
        settings.Enabled = false;
        var seen = new List<bool>();
        settings.key = "show_offer";
        settings.onSettingsActive.AddListener(seen.Add);

        // Enabling raises false because the key is still absent, and the first Set raises true.
        // The second Set comes after disabling and must not be heard, or the list would hold a
        // third entry.
        settings.Enabled = true;
        config.Set("show_offer", true);
        settings.Enabled = false;
        config.Set("show_offer", false);

        Assert.Equal([false, true], seen);
    }

    [Fact]
    public void AFailedHandlerIsReportedUnderOneNameWithItsTypeAndABoundedTrace()
    {
        var (world, analytics) = NewWorld();
        using var _ = world;
        Exception error;
        try
        {
            // Thrown and caught instead of only created, because an exception gets its stack trace
            // when it is thrown. The message of 1000 characters must not push the sent text past
            // its limit.
            throw new InvalidOperationException(new string('x', 1000));
        }
        catch (InvalidOperationException ex)
        {
            error = ex;
        }

        AnalyticsManager.ReportError(error);

        var (name, parameters) = Assert.Single(analytics.Events);
        Assert.Equal(AnalyticsEvent.HANDLER_FAILED, name);
        Assert.Equal("InvalidOperationException", parameters!["error"]);
        var trace = Assert.IsType<string>(parameters["trace"]);
        Assert.InRange(trace.Length, 1, AnalyticsManager.MaxErrorText);
        // Stack traces usually span several lines, so the text has to be joined into one before it
        // is sent.
        Assert.DoesNotContain('\n', trace);
    }

    /// <summary>
    /// Keeps bool settings in memory and tells listeners of each change. The getters for other
    /// types return the caller's default, even for a key that was set.
    /// </summary>
    private sealed class Settable : IRemoteConfig
    {
        private readonly Dictionary<string, bool> values = new();

        public IReadOnlyCollection<string> Keys => values.Keys;

        public event Action? Updated;

        public void Set(string key, bool value)
        {
            // Stored before Updated is raised, so a handler that reads the key gets the new value.
            // The event is raised even when the value stays the same.
            values[key] = value;
            Updated?.Invoke();
        }

        public bool HasKey(string key) => values.ContainsKey(key);

        public float GetFloat(string key, float defaultValue = 0f) => defaultValue;

        public int GetInt(string key, int defaultValue = 0) => defaultValue;

        /// <summary>
        /// The default applies only to a missing key: one stored as false gives false even when the
        /// default is true.
        /// </summary>
        public bool GetBool(string key, bool defaultValue = false) => values.TryGetValue(key, out bool v) ? v : defaultValue;

        public string GetString(string key, string defaultValue = "") => defaultValue;
    }
}
