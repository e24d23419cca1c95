using System.Globalization;
using CityDrive.Engine;

namespace ZQ;

/// <summary>The preloader's screen: shows the loading progress as an eased whole percentage.</summary>
public class SceneLoaderCanvas : Behaviour
{
    /// <summary>Share of the remaining distance the display covers per second of physics time.</summary>
    public const float EASING_RATE = 5f;

    public Text? progressText;
    public ActionList<bool> onSceneLoadingStateChanged = new();
    public float currentProgress;
    public float targetProgress;

    // The text only changes when the whole percentage does, so the interface pass allocates nothing.
    private int shownPercent = int.MinValue;

    protected override void OnEnable()
    {
        SceneLoader.onSceneLoadingProgressChanged += OnProgress;
        SceneLoader.onSceneLoadingStateChanged += OnLoadingState;
        currentProgress = 0f;
        targetProgress = 0f;
        shownPercent = int.MinValue;
        ShowPercent(0);
    }

    protected override void OnDisable()
    {
        SceneLoader.onSceneLoadingProgressChanged -= OnProgress;
        SceneLoader.onSceneLoadingStateChanged -= OnLoadingState;
    }

    protected override void FixedUpdate() =>
        currentProgress += (targetProgress - currentProgress) * MathF.Min(1f, Time.FixedDeltaTime * EASING_RATE);

    protected override void OnGUI() => ShowPercent((int)currentProgress);

    private void OnProgress(float progress) => targetProgress = progress;

    private void OnLoadingState(bool loading) => onSceneLoadingStateChanged.Invoke(loading);

    private void ShowPercent(int percent)
    {
        if (percent == shownPercent)
        {
            return;
        }
        shownPercent = percent;
        if (progressText is not null)
        {
            progressText.text = string.Format(CultureInfo.InvariantCulture, "{0}%", percent);
        }
    }
}
