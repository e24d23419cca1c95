/*
 * Drives two panels from one piece of shared state, the attached post. PolicePost sets it through
 * AttachPost when it starts following a car and clears it through DetachPost when that car leaves;
 * while it is null, the fine calls, the buttons and Update do nothing. Update colours the speed
 * panel each frame until a fine replaces it. The pay button goes back to the post, which calls
 * HideStopUI once the money is taken.
 */
using System.Globalization;
using CityDrive.Engine;
using CityDrive.Game.Core;
using CityDrive.Game.UI;
using CityDrive.Game.Vehicles;

namespace CityDrive.Game.City;

/// <summary>
/// The scene's police display: the speed panel with the post's limit while the player's car is at
/// a post, and the fine panel with its pay and surrender buttons once the car is stopped or the
/// policeman was hit.
/// </summary>
public class PoliceUI : Behaviour
{
    public bool log;
    public GUIGroup? ui;
    public Image? image;
    public Text? speedText;
    public Text? speedLimitText;
    public Gradient speedColorGradient = new();
    public GUIGroup? stopUI;
    public Text? reasonText;
    public Text? priceText;
    public string speedLimitReasonTextId = string.Empty;
    public string hitPolicemanReasonTextId = string.Empty;
    public PolicePost? post;
    public GameController? gameController;

    protected override void Awake()
    {
        ui?.SceneObject.SetActive(false);
        stopUI?.SceneObject.SetActive(false);
        // The search includes inactive objects. If it finds nothing either, Update keeps asking
        // for the Instance.
        gameController = GameController.Instance ?? World.FindObjectOfType<GameController>(true);
    }

    protected override void OnEnable() => GlobalEvents.onPlayerInCarStateChanged += OnPlayerInCarStateChanged;

    protected override void OnDisable() => GlobalEvents.onPlayerInCarStateChanged -= OnPlayerInCarStateChanged;

    public void AttachPost(PolicePost attached)
    {
        if (log)
        {
            Log.Info("Attach post : " + attached.Name);
        }
        post = attached;
        ui?.Show();
        SetText(priceText, attached.speedLimitTicket.ToString(CultureInfo.InvariantCulture));
        SetText(speedText, attached.limitSpeed.ToString(CultureInfo.InvariantCulture));
    }

    public void DetachPost()
    {
        if (log && post is not null)
        {
            Log.Info("Detach post : " + post.Name);
        }
        post = null;
        ui?.Hide();
        // The followed car can leave while its fine is still open, so both panels are closed here.
        stopUI?.Hide();
    }

    public void OnCarStopped()
    {
        if (post is null)
        {
            return;
        }
        ShowFine(post.speedLimitTicket, speedLimitReasonTextId);
    }

    public void OnPolicemanHit()
    {
        // The post reports a hit policeman even when it follows no car; with no post attached, no
        // fine panel opens.
        if (post is null)
        {
            return;
        }
        ShowFine(post.hitPolicemanTicket, hitPolicemanReasonTextId);
    }

    /// <summary>The fine is settled: the fine panel goes.</summary>
    public void HideStopUI() => stopUI?.Hide();

    public void OnPayButtonPressed() => post?.PayAndGo();

    public void OnSurrenderButtonPressed() => post?.MoveCarToThePoliceStation();

    protected override void Update()
    {
        if (!gameController.Exists())
        {
            gameController = GameController.Instance;
        }
        var car = post?.Car;
        // A stopped car's speed is no longer shown, because ShowFine has already hidden the speed
        // panel.
        if (post is null || car is null || post.IsCarStopped || gameController is null || !gameController.IsPlayerInCar)
        {
            return;
        }
        float limit = post.limitSpeed;
        if (image is not null)
        {
            // The gradient is read at the share of the limit: with a limit of 90, a speed of 45
            // gives 0.5 and 90 gives 1. A limit of zero or less uses 1, which avoids the division.
            image.color = speedColorGradient.Evaluate(limit > 0f ? car.speed / limit : 1f);
        }
        if (speedLimitText is not null)
        {
            // Strictly above the limit, the same comparison PolicePost uses to stop a car, so
            // exactly 90 at a limit of 90 shows no warning.
            speedLimitText.Enabled = car.speed > limit;
        }
    }

    private void ShowFine(int price, string reasonId)
    {
        SetText(priceText, price.ToString(CultureInfo.InvariantCulture));
        ui?.Hide();
        stopUI?.Show();
        SetText(reasonText, TextLocalization.Localize(reasonId));
    }

    private void OnPlayerInCarStateChanged(bool inCar, VDX_EnterExitCar? car)
    {
        // Needs an attached post, so getting into a car elsewhere does not bring up the panel.
        // SetVisible is called only when the state differs.
        if (post is not null && ui is not null && ui.IsShown != inCar)
        {
            ui.SetVisible(inCar);
        }
    }

    private static void SetText(Text? target, string value)
    {
        if (target is not null)
        {
            target.text = value;
        }
    }
}
