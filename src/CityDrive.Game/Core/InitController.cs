using CityDrive.Engine;
using CityDrive.Game.OnlineServices;
using CityDrive.Game.UI;

namespace CityDrive.Game.Core;

/// <summary>
/// Runs the start-up scene: asks for the storage permission, holds start-up behind the
/// privacy-policy panel where the store market requires it, signs in, brings in the cloud copy of
/// the saved game and settles it against the local record, migrates old key names and finally
/// fires <see cref="onLoadingProcessFinished"/>. Every path ends in those two steps, exactly once.
/// </summary>
public class InitController : Behaviour
{
    public const string STORAGE_PERMISSION = "android.permission.READ_EXTERNAL_STORAGE";

    /// <summary>Wait before the privacy panel shows, and after every sign-in or cloud outcome before finishing.</summary>
    public const float SETTLE_DELAY = 2f;

    /// <summary>Seconds between passing the privacy gate and signing in.</summary>
    public float delay = 5f;

    public GUIGroup? privacyPolicyUI;

    /// <summary>The store markets whose builds must show the privacy-policy panel first.</summary>
    public List<AdsMarket> marketsToShowPolicy = new();

    public ActionList onLoadingProcessFinished = new();

    public SaveConverter? saveConverter;

    private bool gatePassed;
    private bool signInHandled;
    private bool cloudHandled;
    private bool finishScheduled;
    private bool finished;

    /// <summary>Migration has run and the loading-finished action has fired.</summary>
    public bool IsFinished => finished;

    /// <summary>Sets the privacy-policy flag and continues start-up; later presses change nothing.</summary>
    public void OnAcceptButtonPressed()
    {
        GameState.PrivacyPolicyAccepted = true;
        OnPrivacyPolicyAccepted();
    }

    /// <summary>Schedules signing in after <see cref="delay"/> seconds; only the first call counts.</summary>
    public void OnPrivacyPolicyAccepted()
    {
        if (gatePassed)
        {
            return;
        }
        gatePassed = true;
        CoroutineUtility.Do(this, InitializeSocial, delay);
    }

    /// <summary>Signs in, or loads locally and finishes at once when the scene has no game-services component.</summary>
    public void InitializeSocial()
    {
        if (finishScheduled)
        {
            return;
        }
        var social = SocialInstance.Instance;
        if (social.Exists())
        {
            // The component may have signed in by itself meanwhile; that result already moves start-up on.
            if (!signInHandled)
            {
                social.Connect();
            }
            return;
        }
        GameData.Load();
        Finish();
    }

    protected override void Awake()
    {
        saveConverter = GetComponent<SaveConverter>();
        Platform.RequestPermission(STORAGE_PERMISSION);
        if (privacyPolicyUI.Exists())
        {
            privacyPolicyUI.SceneObject.SetActive(false);
        }
    }

    protected override void OnEnable()
    {
        SocialInstance.onAuthResult += OnAuthResult;
        SocialCloud.onGameLoaded += OnGameLoaded;
        SocialCloud.onLoadingFail += OnLoadingFail;
        GameSaveManager.onConflictResolved += OnConflictResolved;
    }

    protected override void OnDisable()
    {
        SocialInstance.onAuthResult -= OnAuthResult;
        SocialCloud.onGameLoaded -= OnGameLoaded;
        SocialCloud.onLoadingFail -= OnLoadingFail;
        GameSaveManager.onConflictResolved -= OnConflictResolved;
    }

    protected override void Start()
    {
        if (!GameState.PrivacyPolicyAccepted && marketsToShowPolicy.Contains(AdsSettingsV2.Instance.market))
        {
            CoroutineUtility.Do(this, ShowPrivacyPolicy, SETTLE_DELAY);
            return;
        }
        OnPrivacyPolicyAccepted();
    }

    private void ShowPrivacyPolicy()
    {
        if (!gatePassed && privacyPolicyUI.Exists())
        {
            privacyPolicyUI.Show();
        }
    }

    private void OnAuthResult(bool signedIn)
    {
        Log.InfoFormat("Auth result {0}", signedIn);
        // Before the privacy gate nothing may move start-up on (the game-services component can
        // sign in by itself as it wakes); signing in again after the gate gives a fresh result.
        if (!gatePassed || signInHandled || finishScheduled)
        {
            return;
        }
        signInHandled = true;
        if (signedIn)
        {
            SocialCloud.Load();
            return;
        }
        GameData.Load();
        FinishAfterDelay();
    }

    private void OnGameLoaded(byte[] bytes)
    {
        if (!signInHandled || cloudHandled || finishScheduled)
        {
            return;
        }
        cloudHandled = true;
        if (!GameData.TryFromBytes(bytes, out var cloudData))
        {
            // Bytes that are not a saved game are a failed load, not a rival record: the save
            // service then keeps the cloud copy untouched for the rest of this process.
            GameData.Load();
            FinishAfterDelay();
            return;
        }
        // Applied by rule: the record-applied notification follows at once; otherwise after the player's choice.
        GameSaveManager.TryToResolveConflict(GameData.Local, cloudData);
    }

    private void OnLoadingFail(SocialCloud.Status status)
    {
        if (!signInHandled || cloudHandled || finishScheduled)
        {
            return;
        }
        cloudHandled = true;
        GameData.Load();
        FinishAfterDelay();
    }

    private void OnConflictResolved(GameData applied)
    {
        if (!cloudHandled || finishScheduled)
        {
            return;
        }
        FinishAfterDelay();
    }

    private void FinishAfterDelay()
    {
        if (finishScheduled)
        {
            return;
        }
        finishScheduled = true;
        CoroutineUtility.Do(this, Finish, SETTLE_DELAY);
    }

    private void Finish()
    {
        if (finished)
        {
            return;
        }
        finishScheduled = true;
        finished = true;
        if (saveConverter.Exists())
        {
            saveConverter.Convert();
        }
        else
        {
            Log.Error("InitController has no SaveConverter beside it; old key names stay unmigrated.");
        }
        onLoadingProcessFinished.Invoke();
    }
}
