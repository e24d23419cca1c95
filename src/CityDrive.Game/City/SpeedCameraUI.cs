/*
 * Listens to the static event of all speed cameras while enabled and shows one shared popup for
 * whichever camera raised it. OnTriggered reads the speed from the car, then picks the success
 * branch, which starts the star animation and sets how long its popup stays, or the failure
 * branch, which shows the needed speed. Star thresholds come from SpeedCameraTrigger, so popup and
 * board judge a pass by the same rule.
 */
using System.Collections;
using CityDrive.Engine;
using CityDrive.Game.UI;
using CityDrive.Game.Vehicles;

namespace CityDrive.Game.City;

/// <summary>
/// The scene's speed-camera popup: the speed of every pass with the stars it earned, or the speed
/// that was needed. A pass at the needed speed or faster counts as a success.
/// </summary>
public class SpeedCameraUI : Behaviour
{
    public const float STARS_DELAY_TIME = 0.5f;

    public GUIGroup? main;
    public TimedPopup? completed;
    public TimedPopup? failed;
    public Text? currentSpeedText;
    public Text? requiredSpeedText;
    public string speedFormat = string.Empty;
    public string requiredSpeedFormat = string.Empty;
    public Toggle[] stars = Array.Empty<Toggle>();

    private Routine? starsRoutine;

    protected override void Awake()
    {
        main?.SceneObject.SetActive(false);
        completed?.SceneObject.SetActive(false);
        failed?.SceneObject.SetActive(false);
    }

    protected override void OnEnable() => SpeedCameraTrigger.onTriggered += OnTriggered;

    /// <summary>
    /// The event is static and outlives the scene's objects; without this a disabled popup would
    /// still be called and kept in memory.
    /// </summary>
    protected override void OnDisable() => SpeedCameraTrigger.onTriggered -= OnTriggered;

    private void OnTriggered(SpeedCameraTrigger camera, VDX_CarControllerV3 car)
    {
        float speed = car.speed;
        main?.Show();
        if (currentSpeedText is not null)
        {
            currentSpeedText.text = Format(speedFormat, (int)speed);
        }
        if (speed >= camera.neededSpeed)
        {
            float t = SpeedCameraTrigger.PassRatio(speed, camera.neededSpeed);
            // A second pass may come while stars still light up; two routines would write the same
            // toggles.
            StopRoutine(starsRoutine);
            starsRoutine = StartRoutine(AnimateStars(t));
            if (completed is not null)
            {
                // The cast applies before the halving, so the time grows in half-second steps: t =
                // 0 gives 1 s, 0.5 gives 1.5 s and 1 gives 2.5 s.
                completed.durationSeconds = (int)(3f * t + 2f) * 0.5f;
                completed.Show();
            }
        }
        else
        {
            if (requiredSpeedText is not null)
            {
                requiredSpeedText.text = Format(requiredSpeedFormat, (int)camera.neededSpeed);
            }
            failed?.Show();
        }
    }

    private IEnumerator AnimateStars(float t)
    {
        yield return null;
        foreach (var star in stars)
        {
            star.interactable = false;
            star.IsOn = false;
        }
        for (int i = 0; i < stars.Length; i++)
        {
            // With three stars the thresholds are 0, 0.5 and 1, so t = 0.6 lights two.
            if (SpeedCameraTrigger.IsStarEarned(t, i, stars.Length))
            {
                stars[i].IsOn = true;
            }
            yield return new WaitForSeconds(STARS_DELAY_TIME);
        }
        starsRoutine = null;
    }

    private static string Format(string formatId, int value) =>
        string.IsNullOrEmpty(formatId) ? value.ToString(System.Globalization.CultureInfo.InvariantCulture) : TextLocalization.LocalizeFormat(formatId, value);
}
