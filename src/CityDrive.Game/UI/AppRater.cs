/*
 * Turns a star rating into one of two actions. Show opens the dialog, and OnRatingChanged decides
 * which button is visible. SendEmail and OpenMarketPage each open their address and then share
 * AfterChoice, which stores the rated flag, reports the click and hides the dialog. The enabled
 * rater is reachable through Instance, while Rated lives in GameData and so does not depend on a
 * dialog being present.
 */
using System.Globalization;
using CityDrive.Engine;
using CityDrive.Game.Core;
using CityDrive.Game.OnlineServices;

namespace CityDrive.Game.UI;

/// <summary>
/// The rate dialog: few stars offer to write to support, more stars offer the store page; either
/// marks the game rated and closes the dialog.
/// </summary>
public class AppRater : Behaviour
{
    public const string RATED_KEY = "game_rated";
    public const string CLICK_EVENT = "app_rater_click";
    public const string MAIL_FORMAT = "mailto:{0}?subject={1} v{2}";

    public GUIGroup? mainUI;
    public int rateTreshold = 2;
    public Button? emailButton;
    public Button? rateButton;

    /// <summary>The support address (deployment configuration).</summary>
    public string email = string.Empty;

    public RatingBar? ratingBar;

    static AppRater()
    {
        ProcessState.Register(() => Instance = null);
    }

    public static AppRater? Instance { get; private set; }

    public static bool Rated
    {
        get => GameData.GetInt(RATED_KEY) == 1;
        set => GameData.SetInt(RATED_KEY, value ? 1 : 0);
    }

    protected override void Awake() => ratingBar = GetComponentInChildren<RatingBar>(includeInactive: true);

    protected override void OnEnable() => Instance = this;

    protected override void OnDisable()
    {
        // Another rater may have been enabled in the meantime; its registration must survive this
        // one's disabling.
        if (Instance == this)
        {
            Instance = null;
        }
    }

    public void Show()
    {
        if (mainUI.Exists())
        {
            mainUI.Show();
        }
    }

    public void Hide()
    {
        if (mainUI.Exists())
        {
            mainUI.Hide();
        }
    }

    public void OnRatingChanged(int rating)
    {
        // With rateTreshold at 2, zero stars hide both buttons, 1 or 2 show the mail button, and 3
        // or more show the store button.
        SetVisible(emailButton, rating > 0 && rating <= rateTreshold);
        SetVisible(rateButton, rating > rateTreshold);
    }

    public void OpenMarketPage()
    {
        Application.OpenURL(AdsSettingsV2.Instance.AppMarketURL);
        AfterChoice();
    }

    public void SendEmail()
    {
        Application.OpenURL(string.Format(CultureInfo.InvariantCulture, MAIL_FORMAT, email, Platform.ProductName, Platform.Version));
        AfterChoice();
    }

    private void AfterChoice()
    {
        // The flag is written and saved on the first choice only, while the analytics event goes
        // out on each one.
        if (!Rated)
        {
            Rated = true;
            GameSaveManager.Save(false);
        }
        Analytics.CustomEvent(CLICK_EVENT, new Dictionary<string, object>
        {
            ["scene"] = Runtime.Scenes.ActiveScene.Name,
            ["stars"] = ratingBar.Exists() ? ratingBar.Rating : 0,
        });
        Hide();
    }

    private static void SetVisible(Button? button, bool visible)
    {
        if (button.Exists())
        {
            button.SceneObject.SetActive(visible);
        }
    }
}
