using System.Collections;
using CityDrive.Engine;

namespace CityDrive.Game.OnlineServices;

/// <summary>
/// The game's way to ask for an ad; the ad manager is made on first use. As a scene component it
/// also shows interstitials on its own schedule: once a while after it is enabled, or periodically.
/// </summary>
public class AdsShower : Behaviour
{
    public enum AdShowType
    {
        PERIODICALLY = 0,
        AT_START = 1,
        MANUALLY = 2,
    }

    public AdShowType type = AdShowType.AT_START;
    public AdsType targetAdType = AdsType.USE_ORDER;
    public float startDelay = 30f;
    public float firstShowPeriod = 30f;
    public float defaultPeriod = 60f;

    private Routine? schedule;

    static AdsShower()
    {
        ProcessState.Register(() => Instance = null);
    }

    /// <summary>The component enabled last; none after it is disabled.</summary>
    public static AdsShower? Instance { get; private set; }

    /// <summary>Asks for an interstitial of the network; the result is not passed back.</summary>
    public static void ShowAd(AdsType type, bool ignoreAdsTimer)
    {
        Manager().ShowAd(type, ignoreAdsTimer);
    }

    /// <summary>Asks for a rewarded video; <paramref name="success"/> runs once when it pays out, never otherwise.</summary>
    public static void ShowRewardedAd(AdsType type, Action? success)
    {
        Manager().ShowRewardedVideoWithCallback(type, success);
    }

    /// <summary>A button's request: one scheduled interstitial now, then the schedule from its beginning.</summary>
    public void ShowAd()
    {
        StopSchedule();
        ShowScheduled();
        StartSchedule();
    }

    protected override void OnEnable()
    {
        Manager();
        Instance = this;
        StartSchedule();
    }

    protected override void OnDisable()
    {
        if (Instance == this)
        {
            Instance = null;
        }
        StopSchedule();
    }

    private void StartSchedule()
    {
        schedule = type switch
        {
            AdShowType.PERIODICALLY => StartRoutine(Periodically()),
            AdShowType.AT_START => StartRoutine(AtStart()),
            _ => null,
        };
    }

    private void StopSchedule()
    {
        if (schedule is not null)
        {
            StopRoutine(schedule);
            schedule = null;
        }
    }

    private IEnumerator AtStart()
    {
        yield return new WaitForSeconds(startDelay);
        ShowScheduled();
        schedule = null;
    }

    private IEnumerator Periodically()
    {
        yield return new WaitForSeconds(firstShowPeriod);
        while (true)
        {
            ShowScheduled();
            yield return new WaitForSeconds(defaultPeriod);
        }
    }

    private void ShowScheduled() => Manager().ShowAd(targetAdType, false);

    private static AdsManagerV2 Manager()
    {
        var manager = AdsManagerV2.Instance;
        return manager.Exists() ? manager : AdsManagerV2.CreateManager();
    }
}
