using System.Collections;
using CityDrive.Engine;
using CityDrive.Game.Core;
using CityDrive.Game.Ownership;
using CityDrive.Game.UI;

namespace CityDrive.Game.Vehicles;

/// <summary>
/// A gas station: the large zone around it notices the player, the refuelling place notices the
/// player's current car. On foot the player takes the pistol from the pump and puts it into the
/// car's open tank; the dialog shows the price of the missing litres; after paying the tank fills
/// over a few seconds and the pistol goes back. Driving off with the pistol in the car breaks the
/// hose. In online mode the dialog opens as soon as the car stands in the place, without the pistol.
/// </summary>
public class GasStation : ColliderTrigger
{
    /// <summary>Seconds a full tank takes to fill from empty.</summary>
    public const float REFILL_TIME = 5f;

    /// <summary>Price of one litre.</summary>
    public int costPerLiter = 5000;
    public GasStationUI? ui;

    /// <summary>The refuelling place's zone object (a <see cref="GasStationTrigger"/>).</summary>
    public Engine.Transform? trigger;
    public GasPistol? pistol;

    /// <summary>The hose from the pump to the pistol.</summary>
    public Rope? rope;

    /// <summary>Layers of the player, on foot or in a car, for the large zone.</summary>
    public int playerLayer;

    /// <summary>Layers of cars for the refuelling place.</summary>
    public int carLayer = -1;

    /// <summary>Show on-screen markers at the pistol.</summary>
    public bool showHelpTargets = true;

    /// <summary>Text id of the marker asking to put the pistol into the car.</summary>
    public string putPistolTargetText = string.Empty;

    /// <summary>Text id of the marker asking to take the pistol back.</summary>
    public string getPistolTargetText = string.Empty;

    public AudioClip? pistolClip;
    public AudioClip? refuellingClip;
    public AudioClip? breakHoseClip;
    public float volume = 1f;

    /// <summary>Pistol-less operation (online free ride, parking missions).</summary>
    public bool onlineMode;

    private GasStationConfig[] gasStationConfigs = Array.Empty<GasStationConfig>();
    private CarBehaviour? behaviour;
    private Engine.Transform? gasPistolRoot;
    private Rope? pistolRope;
    private InteractiveThumb? pistolThumb;
    private CameraTargetV2? currentTarget;
    private Rigidbody? frozenBody;
    private int playerContacts;

    // The looping fuel sound of the refill in progress, one for all stations.
    private static AudioSource? refuellingAudio;

    static GasStation()
    {
        ProcessState.Register(() =>
        {
            refuellingAudio = null;
            onHoseBroken = null;
        });
    }

    /// <summary>A car drove off with the pistol in its tank.</summary>
    public static event Action<GasStation>? onHoseBroken;

    /// <summary>The pistol went into the car (true) or came out (false).</summary>
    public event Action<bool>? onPistolStateChanged;

    /// <summary>The player's car entered (true) or left (false) the refuelling place.</summary>
    public event Action<bool>? onCarInPlaceStateChanged;

    public bool CarInPlace { get; private set; }

    public bool GasolineBought { get; private set; }

    public bool PistolInCar { get; private set; }

    public bool Refuelling { get; private set; }

    public bool Refueled { get; private set; }

    /// <summary>The tank of the car in the place.</summary>
    public Gasoline? gasoline { get; private set; }

    /// <summary>Price of the current refill.</summary>
    public int RefuelCost { get; private set; }

    /// <summary>The marker shown at the pistol, or none.</summary>
    public CameraTargetV2? CurrentTarget => currentTarget;

    /// <summary>Switches every station of the scene to pistol-less operation or back.</summary>
    public static void SetOnlineMode(bool online)
    {
        foreach (var station in World.FindObjectsOfType<GasStation>(true))
        {
            station.onlineMode = online;
        }
    }

    /// <summary>Moves the pistol holder, the refuelling place and the hose root to one of the station's layouts.</summary>
    public void SetConfigIndex(int index)
    {
        if (gasStationConfigs.Length == 0)
        {
            return;
        }
        var config = gasStationConfigs[Math.Clamp(index, 0, gasStationConfigs.Length - 1)];
        MoveTo(gasPistolRoot, config.pistolRootPosition);
        MoveTo(trigger, config.triggerPosition);
        MoveTo(rope.Exists() ? rope.Transform : null, config.ropeRootPosition);
    }

    /// <summary>The player's current car arrived in the refuelling place (true) or left it (false).</summary>
    public void OnCarInPlace(bool inPlace)
    {
        if (inPlace)
        {
            CarArrived();
        }
        else
        {
            CarLeft();
        }
    }

    /// <summary>Pays for the missing litres and starts the refill; without the money the shop opens on its money tab.</summary>
    public void Refuel()
    {
        // One payment per visit: a second press must not charge again.
        if (GasolineBought || Refuelling || !gasoline.Exists())
        {
            return;
        }
        if (!PlayerMoney.GetMoney(RefuelCost))
        {
            ShopBehaviour.Show(ShopBehaviour.OpenAction.ShowCurrency);
            return;
        }
        GasolineBought = true;
        StartRoutine(Refill());
    }

    /// <summary>Takes the pistol back out of the car.</summary>
    public void AbortRefuelling()
    {
        if (PistolInCar)
        {
            OnPistolInteract();
        }
    }

    /// <summary>The pistol's button: into the car, back onto the pump, or dropped when the car has left.</summary>
    public void OnPistolInteract()
    {
        if (!pistol.Exists() || pistol.IsMoving)
        {
            // A press during a move would leave the pistol half way.
            return;
        }
        var pistolTransform = pistol.Transform;
        if (!PistolInCar)
        {
            var tank = gasoline;
            if (!CarInPlace || !tank.Exists() || tank.pistolPosition is null || !tank.pistolPosition.SceneObject.Exists())
            {
                return;
            }
            if (!behaviour.Exists() || !behaviour.IsCarPartOpened(CarPartType.GAS_TANK))
            {
                UIPopup.ShowPopup(UIPopup.PopupConfig.Type.OPEN_OIL_TANK, UIPopup.DEFAULT_TIME, UIPopup.DEFAULT_FADE_TIME);
                return;
            }
            RefuelCost = costPerLiter * tank.CalculateFueldNeeded();
            HideTarget();
            pistolTransform.SetParent(tank.pistolPosition, worldPositionStays: true);
            pistol.MoveToTargetPosition(() =>
            {
                if (!Refueled)
                {
                    if (ui.Exists())
                    {
                        ui.OnPistolGotInCar();
                    }
                }
                else if (showHelpTargets)
                {
                    ShowTarget(getPistolTargetText, showPreview: true);
                }
            });
            PistolInCar = true;
        }
        else if (CarInPlace)
        {
            HideTarget();
            pistolTransform.SetParent(gasPistolRoot, worldPositionStays: true);
            pistol.MoveToTargetPosition(() =>
            {
                if (!GasolineBought && CarInPlace && showHelpTargets)
                {
                    ShowTarget(putPistolTargetText, showPreview: true);
                }
            });
            PistolInCar = false;
        }
        else
        {
            // Taken out of a car away from the station: it falls and vanishes.
            pistolTransform.SetParent(Transform, worldPositionStays: true);
            pistol.SetPhysicsEnabled(true);
            pistol.DisableDelayed();
            PistolInCar = false;
            return;
        }
        GlobalAudioSystem.PlayClipAtPoint(pistolClip, pistolTransform.Position, volume, GlobalAudioSystemConfig.FX_GROUP, pistolTransform, 0f);
        onPistolStateChanged?.Invoke(PistolInCar);
        RefreshPistolThumb();
    }

    /// <summary>The car drove off with the pistol: the hose snaps and the loose end hangs from the pistol.</summary>
    public void OnHoseBroken()
    {
        if (pistol.Exists())
        {
            var at = pistol.Transform;
            GlobalAudioSystem.PlayClipAtPoint(breakHoseClip, at.Position, volume, GlobalAudioSystemConfig.FX_GROUP, at, 0f);
        }
        SetActive(rope, false);
        SetActive(pistolRope, true);
        if (trigger is not null && trigger.SceneObject.Exists())
        {
            trigger.SceneObject.SetActive(false);
        }
        if (ui.Exists())
        {
            ui.HideBuyDialog();
        }
        if (pistolRope.Exists() && rope.Exists() && rope.start is not null && pistolRope.LastBone is { } bone)
        {
            bone.Position = rope.start.Position;
        }
        onHoseBroken?.Invoke(this);
    }

    protected override void Awake()
    {
        base.Awake();
        if (pistol.Exists())
        {
            gasPistolRoot = pistol.Transform.Parent;
            pistol.onInteract.AddListener(OnPistolInteract);
            pistolRope = pistol.GetComponentInChildren<Rope>(true);
            pistolThumb = pistol.GetComponent<InteractiveThumb>() ?? pistol.GetComponentInChildren<InteractiveThumb>(true);
        }
        else
        {
            Log.Error("The gas station " + Name + " has no pistol.");
        }
        gasStationConfigs = GetComponentsInChildren<GasStationConfig>(true);
        if (trigger is not null && trigger.SceneObject.Exists())
        {
            trigger.SceneObject.SetActive(false);
        }
        SetConfigIndex(0);
    }

    protected override void Start()
    {
        SetActive(rope, false);
        SetActive(pistolRope, false);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        playerContacts = 0;
    }

    protected override void TriggerEnter(Collider other)
    {
        base.TriggerEnter(other);
        if (!Utilities.IsMaskContainsLayer(playerLayer, other.SceneObject.Layer))
        {
            return;
        }
        // The player counts once, however many of its colliders are inside.
        if (++playerContacts == 1)
        {
            PlayerEntered();
        }
    }

    protected override void TriggerExit(Collider other)
    {
        base.TriggerExit(other);
        if (!Utilities.IsMaskContainsLayer(playerLayer, other.SceneObject.Layer) || playerContacts == 0)
        {
            return;
        }
        if (--playerContacts == 0)
        {
            PlayerLeft();
        }
    }

    private void PlayerEntered()
    {
        bool pistolActive = pistol.Exists() && pistol.SceneObject.ActiveSelf;
        SetTriggerActive(pistolActive);
        if (PistolInCar)
        {
            return;
        }
        if (pistol.Exists() && !pistol.SceneObject.ActiveSelf)
        {
            // Dropped and gone: a new one hangs on the pump.
            pistol.SceneObject.SetActive(true);
            pistol.Transform.SetParent(gasPistolRoot, worldPositionStays: false);
            if (gasPistolRoot is not null)
            {
                pistol.Transform.SetPositionAndRotation(gasPistolRoot.Position, gasPistolRoot.Rotation);
            }
            SetActive(pistolRope, false);
            SetTriggerActive(true);
        }
        SetActive(rope, true);
        if (rope.Exists())
        {
            rope.Refresh();
        }
    }

    private void PlayerLeft()
    {
        SetTriggerActive(false);
        SetActive(rope, false);
    }

    private void CarArrived()
    {
        var car = GameController.Instance.Exists() ? GameController.Instance.CurrentCar : null;
        var tank = car?.gasoline;
        if (car is null || !tank.Exists())
        {
            Log.Warning("The car in the gas station " + Name + " has no fuel tank.");
            return;
        }
        Refueled = false;
        gasoline = tank;
        behaviour = car.behaviour;
        if (ui.Exists())
        {
            ui.Attach(this);
        }
        if (onlineMode && !Refueled)
        {
            RefuelCost = costPerLiter * tank.CalculateFueldNeeded();
            if (ui.Exists())
            {
                ui.OnPistolGotInCar();
            }
        }
        if (showHelpTargets && !onlineMode)
        {
            ShowTarget(putPistolTargetText, showPreview: true);
        }
        CarInPlace = true;
        RefreshPistolThumb();
        onCarInPlaceStateChanged?.Invoke(true);
    }

    private void CarLeft()
    {
        if (!CarInPlace)
        {
            return;
        }
        GasolineBought = false;
        HideTarget();
        if (onlineMode && !Refueled && ui.Exists())
        {
            ui.OnAbortRefuelling();
        }
        CarInPlace = false;
        if (PistolInCar)
        {
            // The pistol travels with the car; its button stays so the player can drop it.
            OnHoseBroken();
            SetPistolThumbVisible(true);
        }
        else
        {
            SetPistolThumbVisible(false);
        }
        onCarInPlaceStateChanged?.Invoke(false);
    }

    private IEnumerator Refill()
    {
        var tank = gasoline!;
        float start = tank.gasoline;
        Refuelling = true;
        if (ui.Exists())
        {
            ui.ShowRefuelling();
        }
        var root = gasPistolRoot ?? Transform;
        var source = GlobalAudioSystem.InstantiateSource(root.Position, root, GlobalAudioSystemConfig.FX_GROUP);
        refuellingAudio = source;
        source.clip = refuellingClip;
        source.loop = true;
        source.volume = 0f;
        source.Play();
        if (onlineMode)
        {
            Freeze(tank);
        }
        while (Refuelling && tank.Exists() && tank.gasoline < 1f)
        {
            float level = tank.gasoline;
            float target = level < start + 0.1f
                ? Maths.InverseLerp(start, start + 0.05f, level)
                : level > 0.9f ? Maths.InverseLerp(1f, 0.9f, level) : 1f;
            source.volume = Maths.Lerp(source.volume, target, Time.DeltaTime * 5f);
            source.pitch = Maths.Lerp(0.75f, 1f, source.volume);
            tank.gasoline = Math.Min(1f, level + Time.DeltaTime / REFILL_TIME);
            if (ui.Exists())
            {
                ui.RefreshRefuellingUI();
            }
            if (Maths.Approximately(tank.gasoline, 1f))
            {
                break;
            }
            yield return null;
        }
        Refuelling = false;
        if (tank.Exists())
        {
            // Paid for a full tank.
            tank.gasoline = 1f;
        }
        if (ui.Exists())
        {
            ui.ShowRefuelComplete();
        }
        if (!onlineMode)
        {
            if (showHelpTargets)
            {
                ShowTarget(getPistolTargetText, showPreview: false);
            }
            SetPistolThumbVisible(true);
        }
        source.Stop();
        GlobalAudioSystem.DestroyAudioSource(source);
        if (refuellingAudio == source)
        {
            refuellingAudio = null;
        }
        Refueled = true;
        if (tank.Exists())
        {
            tank.Save();
        }
        GlobalEvents.OnRefuel(GlobalEvents.RefuelType.GAS_STATION);
        Release();
    }

    private void Freeze(Gasoline tank)
    {
        var body = tank.GetComponent<Rigidbody>();
        if (body.Exists() && !body.isKinematic)
        {
            body.isKinematic = true;
            frozenBody = body;
        }
    }

    private void Release()
    {
        if (frozenBody.Exists())
        {
            frozenBody.isKinematic = false;
        }
        frozenBody = null;
    }

    /// <summary>The pistol's button is offered while the car is in the place and the pistol is on the pump or the tank is full.</summary>
    private void RefreshPistolThumb() => SetPistolThumbVisible(CarInPlace && (!PistolInCar || Refueled));

    private void SetPistolThumbVisible(bool visible)
    {
        if (pistolThumb.Exists())
        {
            pistolThumb.SetVisible(visible);
        }
    }

    private void ShowTarget(string text, bool showPreview)
    {
        HideTarget();
        if (pistol.Exists())
        {
            currentTarget = CameraTargetManager.ShowTarget(pistol.Transform, text, true, true, showPreview, null, null, true);
        }
    }

    private void HideTarget()
    {
        if (currentTarget is not null)
        {
            CameraTargetManager.HideTarget(currentTarget);
            currentTarget = null;
        }
    }

    private void SetTriggerActive(bool active)
    {
        if (trigger is not null && trigger.SceneObject.Exists() && trigger.SceneObject.ActiveSelf != active)
        {
            trigger.SceneObject.SetActive(active);
        }
    }

    private static void SetActive(Component? component, bool active)
    {
        if (component.Exists() && component.SceneObject.ActiveSelf != active)
        {
            component.SceneObject.SetActive(active);
        }
    }

    private static void MoveTo(Engine.Transform? target, Engine.Transform? place)
    {
        if (target is not null && place is not null && target.SceneObject.Exists() && place.SceneObject.Exists())
        {
            target.SetPositionAndRotation(place.Position, place.Rotation);
        }
    }
}
