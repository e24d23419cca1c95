using System.Collections;
using System.Globalization;
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Game.City;
using CityDrive.Game.Core;
using CityDrive.Game.Ownership;
using CityDrive.Game.UI;

namespace CityDrive.Game.Vehicles;

/// <summary>
/// The in-car display: every frame it copies the touch controls into the current car's controller,
/// and it shows speed, gear, odometer and engine speed, the fuel canisters, open doors and the
/// buttons for lights, indicators, hazard lights, horn, siren, camera, getting out, closing the
/// doors, refuelling and resetting a stuck car. The root controller binds it to the car the player
/// gets into.
/// </summary>
public class CarCanvas : Behaviour, IDragHandler
{
    /// <summary>Seconds a revved but motionless car waits before the reset button is offered.</summary>
    public const float STUCK_TIME = 5f;

    /// <summary>Speed (km/h) below which the car counts as standing.</summary>
    public const float STUCK_SPEED = 0.35f;

    /// <summary>Where the reset button and the siren toggle slide while the reset button is shown.</summary>
    public const float RESET_BUTTON_X = -85f;
    public const float SIREN_TOGGLE_X = 85f;

    public Image? touchImage;
    public VDX_MobileButtons? mobileButtons;
    public Button? carExitButton;
    public Button? carResetButton;
    public Text? speedText;
    public Text? odometerText;
    public Toggle? lightsToggle;
    public Toggle? emergencyToggle;
    public Toggle? leftToggle;
    public Toggle? rightToggle;
    public GUIGroup? openedDoorIndicator;
    public Toggle? sirenToggle;
    public GasolineRefuelDialog? gasolineRefuelDialog;
    public Text? gearboxText;
    public Image? tahometerFillImage;
    public float maxTahometerFillAmount = 1f;
    public Image? cameraButtonImage;
    public Sprite? cameraFirstPersonSprite;
    public Sprite? cameraThirdPersonSprite;
    public SceneObject? canisterUI;
    public Text? canisterCountText;

    private GameController? gameController;
    private Odometer? odometer;
    private float stopTime;
    private MoveToPositionUI? resetButtonMove;
    private MoveToPositionUI? sirenMove;
    private CarBehaviour? listenedBehaviour;
    private CarBehaviour? carBehaviour;
    private Gasoline? carGasoline;
    private Routine? indicatorRoutine;

    // The last numbers written, so steady texts are not formatted again every frame.
    private int shownSpeed = int.MinValue;
    private int shownDistance = int.MinValue;
    private int shownGear = int.MinValue;

    private readonly Action<CarPart, bool> onCarPartStateChanged;
    private readonly Action<GlobalEvents.RefuelType> onRefuel;
    private readonly Action<WorldPickupItem> onItemPickedUp;
    private readonly Action onSettingsClosed;
    private readonly Action<VDX_Camera, VDX_Camera.CameraMode> onCameraChanged;

    public CarCanvas()
    {
        onCarPartStateChanged = (_, _) => RefreshOpenedDoorIndicator();
        onRefuel = _ => RefreshCanisterUI();
        onItemPickedUp = _ => RefreshCanisterUI();
        onSettingsClosed = RefreshControllers;
        onCameraChanged = (_, _) => RefreshCameraButtonSprite();
    }

    /// <summary>The car being driven; null until the first <see cref="SetCurrentCar"/>.</summary>
    public CarManagerV2.Car? CurrentCar { get; private set; }

    /// <summary>The odometer of the bound car, or none.</summary>
    public Odometer? Odometer => odometer;

    /// <summary>How long the car has been revved without moving.</summary>
    public float StopTime => stopTime;

    private GameController? Controller => gameController.Exists() ? gameController : gameController = GameController.Instance;

    private VDX_CarControllerV3? BoundController => CurrentCar?.controller is { } c && c.Exists() ? c : null;

    private VDX_Camera? DrivingCamera
    {
        get
        {
            var camera = Controller?.carCamera;
            return camera.Exists() ? camera : World.FindObjectOfType<VDX_Camera>(true);
        }
    }

    // ---- binding ----

    /// <summary>Binds the display to the car the player has got into.</summary>
    public void SetCurrentCar(CarManagerV2.Car? car)
    {
        StopListeningToParts();
        CurrentCar = car;
        carBehaviour = car?.behaviour;
        carGasoline = car?.gasoline;
        var controller = BoundController;
        odometer = controller is not null ? controller.GetComponent<Odometer>() : null;
        ListenToParts();
        UpdateSirenButton();
        RefreshOpenedDoorIndicator();
        if (controller is null)
        {
            return;
        }
        if (lightsToggle.Exists())
        {
            lightsToggle.IsOn = controller.highBeamHeadLightsOn;
        }
        var indicators = controller.indicatorsOn;
        StopRoutine(indicatorRoutine);
        indicatorRoutine = null;
        if (SceneObject.ActiveInHierarchy)
        {
            indicatorRoutine = StartRoutine(SetIndicatorToggles(indicators));
        }
        else
        {
            // A hidden display has no frames to spread the toggles over.
            SetToggle(leftToggle, indicators == VDX_CarControllerV3.IndicatorsOn.Left);
            SetToggle(rightToggle, indicators == VDX_CarControllerV3.IndicatorsOn.Right);
            SetToggle(emergencyToggle, indicators == VDX_CarControllerV3.IndicatorsOn.All);
        }
        RefreshRefuelPrompt();
    }

    /// <summary>Clears the stuck timer and hides the reset button when it is shown.</summary>
    public void RefreshResetButton()
    {
        stopTime = 0f;
        if (carResetButton.Exists() && carResetButton.SceneObject.ActiveSelf)
        {
            ActivateResetButton(false);
        }
    }

    /// <summary>The siren toggle is offered only on cars with police light bars, on when the first bar is.</summary>
    public void UpdateSirenButton()
    {
        if (!sirenToggle.Exists())
        {
            return;
        }
        var blinkers = CurrentCar?.policeBlinkers;
        bool any = blinkers is { Length: > 0 };
        if (sirenToggle.SceneObject.ActiveSelf != any)
        {
            sirenToggle.SceneObject.SetActive(any);
        }
        sirenToggle.IsOn = any && blinkers![0].Exists() && blinkers[0].IsActive;
    }

    /// <summary>Shows the canister element only with canisters in stock, "99+" from 100 on.</summary>
    public void RefreshCanisterUI()
    {
        int count = GameState.CanisterCount;
        if (canisterUI.Exists())
        {
            canisterUI.SetActive(count > 0);
        }
        if (canisterCountText.Exists())
        {
            canisterCountText.text = count >= 100 ? "99+" : count.ToString(CultureInfo.InvariantCulture);
        }
    }

    /// <summary>The camera button shows the mode the driving camera is in: chase or first person, nothing otherwise.</summary>
    public void RefreshCameraButtonSprite()
    {
        if (!cameraButtonImage.Exists())
        {
            return;
        }
        var camera = DrivingCamera;
        cameraButtonImage.sprite = camera?.cameraMode switch
        {
            VDX_Camera.CameraMode.TPS => cameraThirdPersonSprite,
            VDX_Camera.CameraMode.FPS => cameraFirstPersonSprite,
            _ => null,
        };
    }

    // ---- operations bound to the display's controls ----

    public void OnRightBlinkerEnabled(bool enabled) => Controller?.OnRightBlinkerEnabled(enabled);

    public void OnLeftBlinkerEnabled(bool enabled) => Controller?.OnLeftBlinkerEnabled(enabled);

    public void OnLightsEnabled(bool enabled) => Controller?.OnLightsEnabled(enabled);

    public void OnEmergencyEnabled(bool enabled) => Controller?.OnEmergencyEnabled(enabled);

    public void OnHornEnabled(bool enabled) => Controller?.OnHornEnabled(enabled);

    public void OnSirenEnabled(bool enabled) => Controller?.OnSirenEnabled(enabled);

    /// <summary>Takes the player out of the car with the camera hand-over.</summary>
    public void OnExitCarButtonPressed()
    {
        var enterExit = CurrentCar?.enterExit;
        if (!enterExit.Exists() || !enterExit.isPlayerIn)
        {
            return;
        }
        Controller?.ChangePlayerInCarState(false, enterExit, false);
    }

    public void OnChangeCameraButtonPressed() => DrivingCamera?.NextCameraMode();

    /// <summary>Drags on the display's free area (and on elements without their own drag) turn the driving camera.</summary>
    public void OnDrag(PointerEventData eventData) => DrivingCamera?.OnDrag(eventData);

    public void SetCameraMoving(bool moving)
    {
        if (DrivingCamera is { } camera)
        {
            camera.IsCameraMoving = moving;
        }
    }

    public void SetLookingBack(bool lookingBack)
    {
        if (DrivingCamera is { } camera)
        {
            camera.LookingBack = lookingBack;
        }
    }

    /// <summary>Closes every openable part of the car, animated.</summary>
    public void CloseAllDoorsButtonClick()
    {
        var behaviour = carBehaviour;
        if (behaviour.Exists())
        {
            behaviour.SetAllPartsOpened(false, true);
        }
    }

    /// <summary>Opens the refuel dialog in its normal form unless it is shown already.</summary>
    public void ShowRefuelDialog()
    {
        if (gasolineRefuelDialog.Exists() && !gasolineRefuelDialog.IsShown)
        {
            gasolineRefuelDialog.Show(false);
        }
    }

    /// <summary>The reset button: puts a stuck car back on its wheels.</summary>
    public void OnResetCar()
    {
        RefreshResetButton();
        BoundController?.ResetCar(true);
    }

    // ---- life cycle ----

    protected override void Awake()
    {
        gameController = GameController.Instance.Exists() ? GameController.Instance : World.FindObjectOfType<GameController>(true);
        if (gasolineRefuelDialog.Exists())
        {
            gasolineRefuelDialog.SceneObject.SetActive(false);
        }
        if (carExitButton.Exists())
        {
            carExitButton.SceneObject.SetActive(false);
        }
        if (openedDoorIndicator.Exists())
        {
            openedDoorIndicator.SceneObject.SetActive(false);
        }
        if (sirenToggle.Exists())
        {
            sirenToggle.onValueChanged.RemoveAllListeners();
            sirenToggle.onValueChanged.AddListener(OnSirenEnabled);
        }
        if (carResetButton.Exists())
        {
            carResetButton.onClick.AddListener(OnResetCar);
            resetButtonMove = carResetButton.GetComponent<MoveToPositionUI>();
        }
        if (sirenToggle.Exists())
        {
            sirenMove = sirenToggle.GetComponent<MoveToPositionUI>();
        }
    }

    protected override void OnEnable()
    {
        if (touchImage.Exists())
        {
            touchImage.Enabled = true;
        }
        ListenToParts();
        RefreshCanisterUI();
        RefreshCameraButtonSprite();
        WorldPickupItem.onWorldItemPickedUp += onItemPickedUp;
        GlobalEvents.onRefuel += onRefuel;
        GameSettings.onSettingsClosed += onSettingsClosed;
        VDX_Camera.onCameraChanged += onCameraChanged;
        resetButtonMove?.ResetXPosition();
        sirenMove?.ResetXPosition();
        RefreshResetButton();
    }

    protected override void OnDisable()
    {
        if (touchImage.Exists())
        {
            touchImage.Enabled = false;
        }
        StopListeningToParts();
        WorldPickupItem.onWorldItemPickedUp -= onItemPickedUp;
        GlobalEvents.onRefuel -= onRefuel;
        GameSettings.onSettingsClosed -= onSettingsClosed;
        VDX_Camera.onCameraChanged -= onCameraChanged;
        stopTime = 0f;
    }

    protected override void Update()
    {
        var controller = BoundController;
        var buttons = mobileButtons;
        if (controller is null || !buttons.Exists())
        {
            return;
        }
        controller.gasInput = buttons.gasInput;
        controller.brakeInput = buttons.brakeInput;
        controller.steerInput = buttons.rightInput - buttons.leftInput + buttons.steeringWheelInput + buttons.gyroInput;
        controller.handbrakeInput = buttons.handbrakeInput;
        controller.boostInput = buttons.NOSInput;
    }

    protected override void LateUpdate()
    {
        var controller = BoundController;
        if (controller is null)
        {
            return;
        }
        if (GameTimer.LongUpdateInterval)
        {
            RefreshExitButton(controller);
            RefreshRefuelPrompt();
        }
        SetNumber(speedText, (int)controller.speed, ref shownSpeed, "{0:000}");
        int distance = odometer.Exists() ? (int)odometer.mDistancePassed : 0;
        SetNumber(odometerText, distance, ref shownDistance, "{0:000000000}");
        if (tahometerFillImage.Exists())
        {
            float fraction = controller.maxEngineRPM > 0f ? controller.engineRPM / controller.maxEngineRPM : 0f;
            tahometerFillImage.fillAmount = Maths.Lerp(0f, maxTahometerFillAmount, fraction);
        }
        RefreshGear(controller);
        if (controller.speed < STUCK_SPEED && controller.engineRPM > 1.5f * controller.minEngineRPM)
        {
            stopTime += Time.DeltaTime;
            if (stopTime > STUCK_TIME && carResetButton.Exists() && !carResetButton.SceneObject.ActiveSelf)
            {
                ActivateResetButton(true);
            }
        }
        else
        {
            RefreshResetButton();
        }
    }

    // ---- details ----

    private void RefreshControllers()
    {
        if (mobileButtons.Exists())
        {
            mobileButtons.RefreshControllersUI();
        }
    }

    /// <summary>The player leaves a car by opening the driver's door first, and only a car with a separate body has one.</summary>
    private void RefreshExitButton(VDX_CarControllerV3 controller)
    {
        if (!carExitButton.Exists())
        {
            return;
        }
        var behaviour = carBehaviour;
        bool show = behaviour.Exists()
            && behaviour.chasisType == CarBehaviour.ChasisType.SEPARATED
            && controller.Exists()
            && behaviour.IsCarPartOpened(CarPartType.DOOR_FL);
        if (carExitButton.SceneObject.ActiveSelf != show)
        {
            carExitButton.SceneObject.SetActive(show);
        }
    }

    /// <summary>An empty tank opens the dialog in its out-of-fuel form; fuel again closes that form.</summary>
    private void RefreshRefuelPrompt()
    {
        var dialog = gasolineRefuelDialog;
        if (!dialog.Exists() || CurrentCar is null)
        {
            return;
        }
        var tank = carGasoline;
        if (!tank.Exists() || !tank.Enabled)
        {
            if (dialog.SceneObject.ActiveSelf)
            {
                dialog.SceneObject.SetActive(false);
            }
            return;
        }
        if (tank.gasoline < tank.useSpeed)
        {
            if (!dialog.IsForwardShown)
            {
                dialog.Show(true);
            }
        }
        else if (dialog.IsForwardShown)
        {
            dialog.SceneObject.SetActive(false);
        }
    }

    private void RefreshGear(VDX_CarControllerV3 controller)
    {
        if (!gearboxText.Exists())
        {
            return;
        }
        // -2 neutral, -1 reverse, otherwise the gear index.
        int gear = controller.changingGear || controller.speed < 0.5f ? -2 : controller.direction <= 0 ? -1 : controller.currentGear;
        if (gear == shownGear && gearboxText.text.Length > 0)
        {
            return;
        }
        shownGear = gear;
        gearboxText.text = gear switch
        {
            -2 => "N",
            -1 => "R",
            _ => (gear + 1).ToString(CultureInfo.InvariantCulture),
        };
    }

    private void RefreshOpenedDoorIndicator()
    {
        if (!openedDoorIndicator.Exists())
        {
            return;
        }
        var behaviour = carBehaviour;
        openedDoorIndicator.SetVisible(behaviour.Exists() && behaviour.AnyCarPartOpened);
    }

    private void ActivateResetButton(bool active)
    {
        if (!carResetButton.Exists())
        {
            return;
        }
        carResetButton.SceneObject.SetActive(active);
        if (!sirenToggle.Exists() || !sirenToggle.SceneObject.ActiveInHierarchy)
        {
            return;
        }
        if (active)
        {
            SlideTo(resetButtonMove, RESET_BUTTON_X);
            SlideTo(sirenMove, SIREN_TOGGLE_X);
        }
        else
        {
            resetButtonMove?.ResetXPosition();
            SlideTo(sirenMove, 0f);
        }
    }

    private static void SlideTo(MoveToPositionUI? move, float x)
    {
        if (!move.Exists())
        {
            return;
        }
        move.Target = new Vector2(x, move.Position.Y);
        move.Enabled = true;
    }

    private IEnumerator SetIndicatorToggles(VDX_CarControllerV3.IndicatorsOn indicators)
    {
        SetToggle(leftToggle, indicators == VDX_CarControllerV3.IndicatorsOn.Left);
        yield return null;
        SetToggle(rightToggle, indicators == VDX_CarControllerV3.IndicatorsOn.Right);
        yield return null;
        SetToggle(emergencyToggle, indicators == VDX_CarControllerV3.IndicatorsOn.All);
        indicatorRoutine = null;
    }

    private static void SetToggle(Toggle? toggle, bool on)
    {
        if (toggle.Exists())
        {
            toggle.IsOn = on;
        }
    }

    private void ListenToParts()
    {
        // Part events are heard only while the display is enabled.
        if (!IsActiveAndEnabled)
        {
            return;
        }
        var behaviour = carBehaviour;
        if (listenedBehaviour == behaviour || !behaviour.Exists())
        {
            return;
        }
        StopListeningToParts();
        listenedBehaviour = behaviour;
        behaviour.onCarPartStateChanged += onCarPartStateChanged;
    }

    private void StopListeningToParts()
    {
        if (listenedBehaviour is not null)
        {
            listenedBehaviour.onCarPartStateChanged -= onCarPartStateChanged;
            listenedBehaviour = null;
        }
    }

    private static void SetNumber(Text? text, int value, ref int shown, string format)
    {
        if (!text.Exists() || (value == shown && text.text.Length > 0))
        {
            return;
        }
        shown = value;
        text.text = string.Format(CultureInfo.InvariantCulture, format, value);
    }
}
