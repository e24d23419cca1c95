/*
 * Runs the start-up sequence of InitController against embedded game services and simulated time.
 * The path runs through an optional privacy gate, a five-second delay, sign-in, the settling of
 * the local and cloud records, and a final two-second wait before loading finishes. The nested
 * Startup builds the scene and notes when each stage happens, and the tests compare those times.
 * Service results, stored records and static event handlers are set up before Build, because Build
 * activates the controller and the sequence starts there.
 */
using System.Text;
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.Core;
using CityDrive.Game.OnlineServices;
using CityDrive.Game.UI;

namespace CityDrive.Game.Tests.Core;

public class InitControllerTests
{
    private const string PrivacyKey = "privacy_policy_accepted";

    // A start-up scene built in code: save service, optional game-services component, the
    // privacy panel and the controller with its migration component.
    private sealed class Startup : IDisposable
    {
        public readonly TestWorld World = new();
        public readonly EmbeddedGameServices Services;
        /// <summary>
        /// Set by Build, as is Panel, so neither can be used on a Startup that has only been
        /// constructed.
        /// </summary>
        public InitController Controller = null!;
        public GUIGroup Panel = null!;
        public int FinishedCount;
        /// <summary>
        /// A time of -1 means the event has not happened; times count from zero upwards.
        /// </summary>
        public float FinishedAt = -1f;
        public float AuthResultAt = -1f;
        public float StartedAt;

        public Startup(AdsMarket market = AdsMarket.GooglePlay)
        {
            // The market comes from a settings asset, which is added here so that it exists before
            // Build wakes the components that depend on it.
            World.Content.Add("Resources/AdsSettings.asset.json",
                "{\"type\": \"AdsSettingsV2\", \"fields\": {\"market\": \"" + market + "\"}}");
            Services = EmbeddedGameServices.Install(World.Runtime);
        }

        public Startup Build(bool withSocial = true, bool autoConnect = false, bool policyAccepted = false, params AdsMarket[] policyMarkets)
        {
            // Acceptance has to be stored before the controller is activated, because that decides
            // whether the gate applies.
            if (policyAccepted)
            {
                Prefs.SetInt(PrivacyKey, 1);
            }
            World.Create("GameSaveManager").AddComponent<GameSaveManager>();
            if (withSocial)
            {
                var social = World.Create("GameServices");
                // Kept inactive while autoConnect is set, so that the component wakes with the
                // chosen value and not with its default.
                social.SetActive(false);
                social.AddComponent<SocialInstance>().autoConnect = autoConnect;
                social.SetActive(true);
            }
            var canvas = World.Create("Canvas");
            canvas.AddComponent<Canvas>();
            var panel = World.Create("PrivacyPolicy", canvas);
            panel.AddComponent<RectTransform>();
            panel.AddComponent<CanvasGroup>();
            Panel = panel.AddComponent<GUIGroup>();

            var obj = World.Create("InitController");
            // Inactive until the panel, the markets, the converter and the listeners are all in
            // place. Activating it earlier would start the sequence on a half-configured
            // controller.
            obj.SetActive(false);
            Controller = obj.AddComponent<InitController>();
            obj.AddComponent<SaveConverter>();
            Controller.privacyPolicyUI = Panel;
            Controller.marketsToShowPolicy = policyMarkets.ToList();
            Controller.onLoadingProcessFinished.AddListener(() =>
            {
                FinishedCount++;
                FinishedAt = Time.Now;
            });
            // Each result overwrites the time, so after several sign-ins this holds the latest
            // one.
            SocialInstance.onAuthResult += _ => AuthResultAt = Time.Now;
            obj.SetActive(true);
            StartedAt = Time.Now;
            return this;
        }

        /// <summary>
        /// Fails the test if loading has not finished within maxSeconds, instead of waiting without
        /// end.
        /// </summary>
        public void RunUntilFinished(float maxSeconds = 30f) => Assert.True(World.RunUntil(() => FinishedCount > 0, maxSeconds));

        public void Dispose() => World.Dispose();
    }

    /// <summary>
    /// Builds a saved record as JSON. Records with the same firstLaunch belong to one history, and
    /// lastSave then tells which of them is newer; coins shows which record ended up in use.
    /// </summary>
    private static byte[] Record(long firstLaunch, long lastSave, int coins) => Encoding.UTF8.GetBytes(
        "{\"integers\":[{\"key\":\"coins\",\"value\":" + coins + "}],\"floats\":[],\"strings\":[],\"longs\":[],\"lastSave\":" + lastSave
        + ",\"firstLaunch\":" + firstLaunch + "}");

    /// <summary>
    /// Two ways past the gate: the policy was already accepted on a listed market, or the market is
    /// not on the list.
    /// </summary>
    [Theory]
    [InlineData(true, AdsMarket.GooglePlay)]
    [InlineData(false, AdsMarket.Portal)]
    public void WithoutTheGateSignInStartsTheDelayAfterStart(bool accepted, AdsMarket market)
    {
        using var startup = new Startup(market).Build(policyAccepted: accepted, policyMarkets: AdsMarket.GooglePlay);

        // The checks at 4.9 and 5.1 seconds bracket the five-second delay, leaving room for the
        // length of a frame.
        startup.World.Run(4.9f);
        Assert.Equal(0, startup.Services.SignInAttempts);
        Assert.False(startup.Panel.IsShown);
        startup.World.Run(0.2f);

        Assert.Equal(1, startup.Services.SignInAttempts);
        Assert.False(startup.Panel.IsShown);
    }

    [Fact]
    public void OnAMarketThatNeedsItThePolicyPanelHoldsStartUpUntilAccepted()
    {
        using var startup = new Startup(AdsMarket.AppStore).Build(policyMarkets: new[] { AdsMarket.GooglePlay, AdsMarket.AppStore });
        Assert.Contains(InitController.STORAGE_PERMISSION, Platform.RequestedPermissions);
        Assert.False(startup.Panel.IsShown);

        // The panel is due two seconds after the start, so it is hidden at 1.9 and shown at 2.1.
        startup.World.Run(1.9f);
        Assert.False(startup.Panel.IsShown);
        startup.World.Run(0.2f);
        Assert.True(startup.Panel.IsShown);

        // Waiting far longer than the delay shows that time alone does not open the gate.
        startup.World.Run(30f);
        Assert.Equal(0, startup.Services.SignInAttempts);
        Assert.Equal(0, startup.FinishedCount);

        startup.Controller.OnAcceptButtonPressed();
        Assert.Equal(1, Prefs.GetInt(PrivacyKey));
        Assert.False(GameData.HasKey(PrivacyKey));
        // The five-second delay counts from the press, not from the start: nothing at 4.9 seconds
        // after it, one attempt at 5.1.
        startup.World.Run(4.9f);
        Assert.Equal(0, startup.Services.SignInAttempts);
        startup.World.Run(0.2f);
        Assert.Equal(1, startup.Services.SignInAttempts);
    }

    [Fact]
    public void WithoutAGameServicesComponentLoadingFinishesAtTheEndOfTheDelay()
    {
        using var startup = new Startup().Build(withSocial: false, policyAccepted: true);

        startup.RunUntilFinished();

        // With no sign-in to wait for, the finish comes at the end of the delay without the
        // further two seconds. The extra 0.05 allows for frame length.
        Assert.InRange(startup.FinishedAt - startup.StartedAt, 5f, 5.05f);
        // By the time loading is reported finished, the migration has stamped the current version
        // and a local save exists.
        Assert.Equal(SaveConverter.CURRENT_VERSION, GameData.GetInt(SaveConverter.SAVE_VERSION_KEY));
        Assert.True(GameData.HasLocalSave);
    }

    [Fact]
    public void AFailedSignInFinishesTwoSecondsAfterTheResultOnTheLocalRecord()
    {
        using var startup = new Startup();
        startup.Services.SignInSucceeds = false;
        startup.Build(policyAccepted: true);

        startup.RunUntilFinished();

        Assert.True(startup.World.Logs.Contains(LogLevel.Info, "Auth result False"));
        Assert.InRange(startup.FinishedAt - startup.AuthResultAt, 2f, 2.05f);
        // A failed sign-in must not lead to any cloud write, even though the migration has saved
        // locally.
        Assert.Empty(startup.Services.Uploads);
    }

    [Theory]
    [InlineData(150L, 1)] // cloud saved earlier: the local record stays
    [InlineData(250L, 2)] // cloud saved later: the cloud record is applied
    public void ACloudRecordOfTheSameHistoryIsSettledByItsLastSave(long cloudLastSave, int expectedCoins)
    {
        using var startup = new Startup();
        // The local record was last saved at 200, between the two cloud times. Both sides share
        // first launch 100, so the newer one wins without asking the player: 150 keeps 1 coin, 250
        // gives 2.
        Prefs.SetString(GameData.FILE_NAME, Encoding.UTF8.GetString(Record(100, 200, 1)));
        startup.Services.SetSlotData(SocialCloud.SAVE_NAME, Record(100, cloudLastSave, 2));
        float appliedAt = -1f;
        // Subscribed before Build so the resolution cannot be missed; the final two seconds are
        // measured from it.
        GameSaveManager.onConflictResolved += _ => appliedAt = Time.Now;
        startup.Build(policyAccepted: true);

        startup.RunUntilFinished();

        Assert.Equal(expectedCoins, GameData.GetInt("coins"));
        Assert.InRange(startup.FinishedAt - appliedAt, 2f, 2.05f);
        // The migration's forced save reaches the settled cloud copy.
        startup.World.Run(0.5f);
        Assert.Single(startup.Services.Uploads);
    }

    [Fact]
    public void ARecordFromAnotherHistoryWaitsForThePlayersChoice()
    {
        using var startup = new Startup();
        Prefs.SetString(GameData.FILE_NAME, Encoding.UTF8.GetString(Record(100, 200, 1)));
        // First launch 50 against the local 100 marks another history. The cloud's later save, 300
        // against 200, therefore does not decide the matter by itself.
        startup.Services.SetSlotData(SocialCloud.SAVE_NAME, Record(50, 300, 2));
        GameData? cloud = null;
        GameSaveManager.onConflictDetected += (_, c) => cloud = c;
        startup.Build(policyAccepted: true);

        Assert.True(startup.World.RunUntil(() => cloud is not null, 10f));
        // Start-up stays held for as long as no choice is made.
        startup.World.Run(10f);
        Assert.Equal(0, startup.FinishedCount);

        float choiceAt = Time.Now;
        // Passing the cloud record chooses it, which gives 2 coins and starts the final two-second
        // wait.
        GameSaveManager.ResolveConflict(cloud!);
        startup.RunUntilFinished();

        Assert.Equal(2, GameData.GetInt("coins"));
        Assert.InRange(startup.FinishedAt - choiceAt, 2f, 2.05f);
    }

    [Fact]
    public void AnEmptyCloudSlotLeavesTheLocalRecordAsItWas()
    {
        using var startup = new Startup();
        Prefs.SetString(GameData.FILE_NAME, Encoding.UTF8.GetString(Record(100, 200, 1)));
        // No slot data was set, so sign-in succeeds but there is no cloud record to compare. The
        // local coins and first launch must come through unchanged.
        startup.Build(policyAccepted: true);

        startup.RunUntilFinished();

        Assert.Equal(1, GameData.GetInt("coins"));
        Assert.Equal(100, GameData.FirstLaunch);
    }

    [Theory]
    [InlineData("open")]
    [InlineData("garbage")]
    public void AFailedOrUnreadableCloudLoadGoesOnLocallyAndNeverUploads(string failure)
    {
        using var startup = new Startup();
        Prefs.SetString(GameData.FILE_NAME, Encoding.UTF8.GetString(Record(100, 200, 1)));
        byte[] garbage = { 0xFF, 0xFE, 0x7B, 0x00 };
        // The load can fail in two places: opening the slot times out, or it opens and its bytes
        // cannot be read as a record.
        if (failure == "open")
        {
            startup.Services.OpenStatus = GameServicesStatus.TimeoutError;
        }
        else
        {
            startup.Services.SetSlotData(SocialCloud.SAVE_NAME, garbage);
        }
        float failedAt = -1f;
        SocialCloud.onLoadingFail += _ => failedAt = Time.Now;
        startup.Build(policyAccepted: true);

        startup.RunUntilFinished();
        Assert.InRange(startup.FinishedAt - failedAt, 2f, 2.05f);
        Assert.Equal(1, GameData.GetInt("coins"));

        // The service works again from here, yet neither a forced save nor an ordinary one a
        // minute later may upload. The cloud copy was never read, so writing over it could destroy
        // progress.
        startup.Services.OpenStatus = GameServicesStatus.Success;
        GameSaveManager.Save(true);
        startup.World.Run(61f);
        GameSaveManager.Save(false);
        startup.World.Run(1f);

        Assert.Empty(startup.Services.Uploads);
        if (failure == "garbage")
        {
            Assert.Equal(garbage, startup.Services.GetSlotData(SocialCloud.SAVE_NAME));
        }
    }

    [Fact]
    public void StartUpFinishesOnceHoweverOftenAcceptIsPressed()
    {
        using var startup = new Startup().Build(policyMarkets: AdsMarket.GooglePlay);
        // Goes past the two seconds after which the panel appears. The presses then fall at 2.5
        // seconds, at 5.5 while the delay is still running, and once more after the finish.
        startup.World.Run(2.5f);

        startup.Controller.OnAcceptButtonPressed();
        startup.World.Run(3f);
        startup.Controller.OnAcceptButtonPressed();
        startup.RunUntilFinished();
        startup.Controller.OnAcceptButtonPressed();
        startup.World.Run(15f);

        Assert.Equal(1, startup.FinishedCount);
        // The second press must not start a second delay, which would have led to another sign-in.
        Assert.Equal(1, startup.Services.SignInAttempts);
        Assert.True(startup.Controller.IsFinished);
    }

    [Fact]
    public void StartUpFinishesOnceWhenTheGameServicesSignInAgain()
    {
        // The component signs in by itself as it wakes, and is asked to again later.
        using var startup = new Startup().Build(autoConnect: true, policyAccepted: true);

        startup.RunUntilFinished();
        startup.World.Run(6f);
        // Signing in again after the finish brings a new result. The attempts reach two, but
        // neither the finish nor the upload is repeated.
        SocialInstance.Instance!.Connect();
        startup.World.Run(6f);

        Assert.Equal(1, startup.FinishedCount);
        Assert.Equal(2, startup.Services.SignInAttempts);
        Assert.Single(startup.Services.Uploads);
    }

    [Fact]
    public void ASignInResultWhileThePolicyPanelWaitsDoesNotMoveStartUpOn()
    {
        using var startup = new Startup().Build(autoConnect: true, policyMarkets: AdsMarket.GooglePlay);

        startup.World.Run(30f);

        // The sign-in did succeed, while the cloud state of NONE shows that no load was begun on
        // the strength of it.
        Assert.True(startup.World.Logs.Contains(LogLevel.Info, "Auth result True"));
        Assert.Equal(SocialCloud.State.NONE, SocialCloud.CurrentState);
        Assert.Equal(0, startup.FinishedCount);

        startup.Controller.OnAcceptButtonPressed();
        startup.RunUntilFinished();
        // One attempt was made by the component on waking and one by the sequence after
        // acceptance.
        Assert.Equal(2, startup.Services.SignInAttempts);
    }
}
