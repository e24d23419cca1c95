using System.Collections;
using System.Globalization;
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Game.City;
using CityDrive.Game.Core;
using CityDrive.Game.Ownership;
using CityDrive.Game.UI;
using CityDrive.Game.Vehicles;

namespace CityDrive.Game.Missions;

/// <summary>
/// One parking level: it loads its content, creates a fresh car, fits every place to that car (or to
/// car and trailer) and asks the player to park, place after place, stopped, inside the box and facing
/// the right way, each for one second. Hitting anything on the hit layers counts; too many hits or the
/// clock running out fail the level. Some places hitch a trailer or load a car when completed.
/// </summary>
public class ParkingMission : TimedMission
{
    public enum Difficulty
    {
        Low = 1,
        Medium = 2,
        High = 3,
        Max = 4,
    }

    public static readonly IReadOnlyDictionary<Difficulty, string> DifficultyNameTagsMap = new Dictionary<Difficulty, string>
    {
        [Difficulty.Low] = "label_difficulty_low",
        [Difficulty.Medium] = "label_difficulty_medium",
        [Difficulty.High] = "label_difficulty_high",
        [Difficulty.Max] = "label_difficulty_max",
    };

    public const float HIT_PROTECTION_TIME = 0.5f;
    public const float TRIGGER_SIZE_OFFSET = 0.4f;
    public const string CHASIS_COLOR = "#FFDE00";

    /// <summary>Seconds between two place checks.</summary>
    public const float CHECK_PERIOD = 0.1f;

    /// <summary>A car turned this many degrees or more from the place's direction faces wrong.</summary>
    public const float MAX_ANGLE = 13f;

    /// <summary>
    /// Ground speed in km/h at or below which the car counts as standing: 2.8 mm in a tenth of a
    /// second. A car held on its brakes still trembles by a fraction of a millimetre on its springs.
    /// </summary>
    public const float STAND_SPEED = 0.1f;

    /// <summary>Checks in a row, one second in all, that the car must stand correctly in a place.</summary>
    public const int HOLD_CHECKS = 10;

    private const float SlackDivider = 1.5f;

    public int reward = 5000;
    public Difficulty difficulty;
    public int cityLifeEntitiesCount;
    public int maxHits = 3;
    public int hitMask;
    public string hitsFailReason = "label_too_many_hits";

    public ParkingPoint[] parkingPoints = Array.Empty<ParkingPoint>();
    public ParkingMissionContentConfig? contentConfig;
    public Renderer? combinedChasisRenderer;
    public Renderer? trailerRenderer;
    public Vector3 carSize;
    public Vector3 trailerSize;
    public CityLifeController? cityLifeController;

    private Routine? checkCarBoundsCoroutine;
    private float lastHitTime = float.NegativeInfinity;
    private Action<VDX_CarControllerV3, Collision>? collisionHandler;
    private bool listeningToCollisions;
    private ParkingMissionConfig.Config? category;
    private int heldChecks;
    private (int Citizens, int Traffic)? savedLimits;

    public int HitsCount { get; set; }

    public int CurrentPoint { get; set; }

    public int MaxPoints { get; set; }

    /// <summary>The level cannot be played: its content has no parking place.</summary>
    public bool Refused { get; private set; }

    /// <summary>Raised on every place change and every counted hit, for the display.</summary>
    public event Action<ParkingMission>? onStateChanged;

    protected override void Awake()
    {
        // A level placed from its own template takes the scene's parking display.
        if (!ui.Exists())
        {
            ui = World.FindObjectOfType<ParkingMissionUI>(includeInactive: true);
        }
        base.Awake();
        instantiateCarForMission = true;
        timerAtStart = false;
        collisionHandler = OnCarCollision;
        var template = string.IsNullOrEmpty(contentPrefab) ? null : Resources.Load<ObjectTemplate>("MissionContent/" + contentPrefab);
        if (template is null || !template.HasComponent(nameof(ParkingPoint)))
        {
            Refused = true;
            Engine.Log.ErrorFormat("Parking level {0} has no parking places in its content \"{1}\"; it is not offered.", missionID, contentPrefab);
        }
    }

    protected override void Start() => cityLifeController = CityLifeController.Instance;

    protected override void OnDisable()
    {
        base.OnDisable();
        ListenToCollisions(false);
    }

    public override void ManageMissionTrigger(MissionTrigger trigger, bool hideAll) => base.ManageMissionTrigger(trigger, hideAll || Refused);

    protected override IEnumerator StartMissionCoroutine()
    {
        if (Refused)
        {
            Engine.Log.ErrorFormat("Cannot start parking level {0}: it has no parking places.", missionID);
            yield break;
        }
        yield return base.StartMissionCoroutine();
    }

    /// <summary>The category of the car the level is played with; none for a car in no category.</summary>
    public ParkingMissionConfig.Config? Category =>
        ParkingMissionConfig.Instance.GetForCar(customMissionCar ? missionCar : GameState.CurrentCar);

    public override int GetReward() => reward + (customMissionCar ? 0 : Category?.additionalReward ?? 0);

    public override int GetFinalReward() => GetReward();

    protected override IEnumerator OnMissionContentCreated(SceneObject contentRoot)
    {
        yield return base.OnMissionContentCreated(contentRoot);
        contentConfig = contentRoot.GetComponent<ParkingMissionContentConfig>();
        parkingPoints = contentRoot.GetComponentsInChildren<ParkingPoint>(includeInactive: false);
        MaxPoints = parkingPoints.Length;
        var city = cityLifeController ?? CityLifeController.Instance;
        if (city.Exists())
        {
            foreach (var body in contentRoot.GetComponentsInChildren<CarChasisRenderer>(includeInactive: true))
            {
                body.SetMaterialColor(city.RandomTrafficColor());
            }
            var obstacles = contentRoot.GetComponentsInChildren<ParkingMissionObstacle>(includeInactive: true);
            var boxes = new Bounds[obstacles.Length];
            for (int i = 0; i < obstacles.Length; i++)
            {
                boxes[i] = obstacles[i].GetBounds();
            }
            city.SetCustomObstacles(boxes);
        }
    }

    protected override IEnumerator OnMissionContentDestroyed()
    {
        yield return base.OnMissionContentDestroyed();
        var city = cityLifeController ?? CityLifeController.Instance;
        if (city.Exists())
        {
            city.ClearCustomObstacles();
        }
    }

    protected override void OnPlayerCarCreated(CarManagerV2.Car playerCar)
    {
        base.OnPlayerCarCreated(playerCar);
        if (customMissionCar && playerCar.tuningController is { } tuning && tuning.config is { } config)
        {
            var state = config.DefaultState;
            if (Color.TryParseHtml(CHASIS_COLOR, out var body))
            {
                state.chasisColor = body;
            }
            else
            {
                Engine.Log.Warning("Cannot parse chasis color " + CHASIS_COLOR);
            }
            tuning.ApplyState(state);
        }
        var behaviour = playerCar.behaviour;
        if (behaviour.Exists())
        {
            combinedChasisRenderer = behaviour.combinedChasis?.GetComponentInChildren<Renderer>(includeInactive: true);
            behaviour.dynamicChasisType = false;
            behaviour.Chasis = CarBehaviour.ChasisType.COMBINED;
        }
        combinedChasisRenderer ??= playerCar.sceneObject.GetComponentInChildren<Renderer>();
    }

    protected override IEnumerator OnMissionStart()
    {
        yield return base.OnMissionStart();
        HitsCount = 0;
        CurrentPoint = 0;
        heldChecks = 0;
        trailerRenderer = null;
        if (parkingPoints.Length == 0)
        {
            Engine.Log.ErrorFormat("Parking level {0} has no parking places; it ends at once.", missionID);
            FinishMission(MissionResult.CANCEL);
            yield break;
        }
        if (contentConfig?.spawnPoint is { } spawn)
        {
            playerCarSpawn = spawn;
        }
        CreatePlayerCar();
        SetMissionCarControl(false);
        yield return FitPlaces();
        CoroutineUtility.Do(this, OnParkingStarted, ShowMissionCarToCountdownCamera());
        foreach (var point in parkingPoints)
        {
            point.SceneObject.SetActive(false);
        }
        var city = cityLifeController ?? CityLifeController.Instance;
        if (city.Exists())
        {
            savedLimits = (city.citizenMaxCount, city.trafficMaxCount);
            city.citizenMaxCount = cityLifeEntitiesCount;
            city.trafficMaxCount = cityLifeEntitiesCount;
        }
        GasStation.SetOnlineMode(true);
    }

    /// <summary>Measures the car unrotated and resizes every place, one after another, to its type's size.</summary>
    private IEnumerator FitPlaces()
    {
        category = Category;
        var body = combinedChasisRenderer;
        if (body is not null)
        {
            var t = body.Transform;
            var local = t.LocalRotation;
            t.Rotation = local;
            yield return null;
            carSize = body.Bounds.Size;
            t.LocalRotation = local;
        }
        float height = parkingPoints[0].GetBounds().Size.Y;
        foreach (var point in parkingPoints)
        {
            if (SizeOf(point, category, height) is { } size)
            {
                yield return point.SetSizeAsync(size);
            }
            else
            {
                // Without a category there is no trailer size: the place keeps the size it was built with.
                point.size = point.GetBounds().Size;
            }
        }
    }

    /// <summary>
    /// The size of the place for the car being played, with the margin; none, with a warning, for a
    /// trailer place when the car is in no category.
    /// </summary>
    public Vector3? SizeOf(ParkingPoint point, ParkingMissionConfig.Config? carCategory, float height)
    {
        if (point.type == ParkingPoint.Type.Default)
        {
            return new Vector3(carSize.X + TRIGGER_SIZE_OFFSET, height, carSize.Z + TRIGGER_SIZE_OFFSET);
        }
        if (carCategory is null)
        {
            Engine.Log.WarningFormat("Parking place {0} of level {1} needs a trailer size, and the car {2} is in no category; the place keeps its size.",
                point.Name, missionID, customMissionCar ? missionCar : GameState.CurrentCar);
            return null;
        }
        var trailer = point.type == ParkingPoint.Type.WithLargeTrailer ? carCategory.pointSizeWithLargeTrailer : carCategory.pointSizeWithTrailer;
        return new Vector3(trailer.X + TRIGGER_SIZE_OFFSET, height, trailer.Y + TRIGGER_SIZE_OFFSET);
    }

    public void OnParkingStarted()
    {
        if (!IsRunning)
        {
            return;
        }
        SetMissionCarControl(true);
        GiveDrivingCameraBack(false);
        OnPointChanged(0);
        StartMissionTimer();
        ListenToCollisions(true);
    }

    public void OnPointChanged(int index)
    {
        ClearTargets();
        if (CurrentPoint >= 0 && CurrentPoint < parkingPoints.Length && parkingPoints[CurrentPoint].Exists())
        {
            parkingPoints[CurrentPoint].SceneObject.SetActive(false);
        }
        CurrentPoint = index;
        onStateChanged?.Invoke(this);
        if (ui is ParkingMissionUI display)
        {
            display.OnPointChanged();
        }
        if (index < 0 || index >= parkingPoints.Length)
        {
            return;
        }
        var point = parkingPoints[index];
        point.SceneObject.SetActive(true);
        ApplyTarget(point.Transform, destinationTargetTextId, true, true, CameraTargetManager.Instance?.defaultTarget, false, true);
        StopRoutine(checkCarBoundsCoroutine);
        checkCarBoundsCoroutine = StartRoutine(CheckCarBounds());
    }

    private IEnumerator CheckCarBounds()
    {
        var point = parkingPoints[CurrentPoint];
        var wait = new WaitForSeconds(CHECK_PERIOD);
        heldChecks = 0;
        int run = RunNumber;
        Vector3? last = null;
        while (IsRunning && run == RunNumber)
        {
            var car = MissionPlayerCar;
            if (car?.controller is not { } controller || !car.sceneObject.Exists())
            {
                yield return wait;
                continue;
            }
            var now = car.transform.Position;
            float speed = last is { } before ? GroundSpeed(before, now, CHECK_PERIOD) : controller.speed;
            last = now;
            var placement = Measure(point, car.transform, speed);
            point.SetState(placement.InPlace, placement.RightDirection);
            if (placement.Standing && placement.InPlace && placement.RightDirection)
            {
                heldChecks++;
                if (heldChecks >= HOLD_CHECKS)
                {
                    checkCarBoundsCoroutine = null;
                    OnPointReached();
                    yield break;
                }
            }
            else
            {
                heldChecks = 0;
            }
            yield return wait;
        }
    }

    /// <summary>Whether the car stands, is inside the place and faces its way.</summary>
    public readonly record struct Placement(bool InPlace, bool RightDirection, bool Standing);

    /// <summary>The car's placement in the place now.</summary>
    public Placement Measure(ParkingPoint point, Engine.Transform car, float speed)
    {
        var placeCentre = point.GetBounds().Center;
        var placeGround = new Vector2(placeCentre.X, placeCentre.Z);
        var forward = point.Transform.Forward;
        bool inPlace = false;
        bool right = false;
        if (Vector3.Distance(point.Transform.Position, car.Position) <= point.size.Z)
        {
            var trailer = trailerRenderer;
            bool withTrailer = point.type != ParkingPoint.Type.Default && trailer is not null && trailer.SceneObject.Exists();
            Bounds box = combinedChasisRenderer?.Bounds ?? new Bounds(car.Position, Vector3.Zero);
            Vector2 measured = new(carSize.X, carSize.Z);
            if (withTrailer)
            {
                box.Encapsulate(trailer!.Bounds);
                measured = new Vector2(MathF.Max(carSize.X, trailerSize.X), carSize.Z + trailerSize.Z);
            }
            var carGround = new Vector2(box.Center.X, box.Center.Z);
            var slack = new Vector2((point.size.X - measured.X) / SlackDivider, (point.size.Z - measured.Y) / SlackDivider);
            float distance = Vector2.Distance(carGround, placeGround);
            inPlace = distance < slack.X && distance < slack.Y;
            right = Faces(forward, car.Forward);
            if (withTrailer)
            {
                right &= Faces(forward, trailer!.Transform.Forward);
            }
        }
        return new Placement(inPlace, right, speed <= STAND_SPEED);
    }

    /// <summary>
    /// The car's speed along the ground in km/h over the last check; bobbing on the springs is no
    /// movement out of the place.
    /// </summary>
    public static float GroundSpeed(Vector3 from, Vector3 to, float seconds)
    {
        float dx = to.X - from.X;
        float dz = to.Z - from.Z;
        return seconds > 0f ? MathF.Sqrt(dx * dx + dz * dz) / seconds * 3.6f : 0f;
    }

    private static bool Faces(Vector3 placeForward, Vector3 forward) =>
        MathF.Abs(Maths.SignedAngle(placeForward, forward, Vector3.UnitY)) < MAX_ANGLE;

    public void OnPointReached()
    {
        if (CurrentPoint >= MaxPoints - 1)
        {
            FinishMission(MissionResult.SUCCESS);
            return;
        }
        var point = parkingPoints[CurrentPoint];
        var car = MissionPlayerCar;
        if (car is not null)
        {
            foreach (var action in point.SceneObject.GetComponents<ParkingPointAction>())
            {
                action.DoAction(this, car);
            }
        }
        FindTrailer();
        GlobalAudioSystem.PlayGuiSound(GlobalAudioSystemConfig.Instance.checkpointPassedClip, 0.9f);
        OnPointChanged(CurrentPoint + 1);
    }

    /// <summary>The trailer behind the mission car, measured unrotated; none without one.</summary>
    private void FindTrailer()
    {
        var trailer = MissionPlayerCar?.sceneObject.GetComponentInChildren<Trailer>(includeInactive: false);
        if (trailer is null)
        {
            trailerRenderer = null;
            return;
        }
        trailerRenderer = trailer.SceneObject.GetComponentInChildren<Renderer>();
        if (trailerRenderer is null)
        {
            return;
        }
        var rotation = trailer.Transform.Rotation;
        trailer.Transform.Rotation = Quaternion.Identity;
        trailerSize = trailerRenderer.Bounds.Size;
        trailer.Transform.Rotation = rotation;
    }

    private void OnCarCollision(VDX_CarControllerV3 car, Collision collision)
    {
        if (MissionPlayerCar?.controller == car && collision.Collider is not null)
        {
            OnCollisionWith(collision.Collider.SceneObject.Layer, Time.Now);
        }
    }

    /// <summary>A collision of the mission car with something on the layer at the game time: a hit, unless too soon after the last.</summary>
    internal void OnCollisionWith(int layer, float now)
    {
        if (!Utilities.IsMaskContainsLayer(hitMask, layer) || now - lastHitTime <= HIT_PROTECTION_TIME)
        {
            return;
        }
        lastHitTime = now;
        OnCarHit();
    }

    public void OnCarHit()
    {
        HitsCount++;
        onStateChanged?.Invoke(this);
        if (ui is ParkingMissionUI display)
        {
            display.OnHit();
        }
        if (HitsCount >= maxHits)
        {
            if (ui.Exists())
            {
                ui.SetFailReasonText(hitsFailReason, true);
            }
            FinishMission(MissionResult.FAILURE);
        }
    }

    protected override IEnumerator OnMissionEnd(MissionResult result)
    {
        ListenToCollisions(false);
        yield return base.OnMissionEnd(result);
        if (result == MissionResult.CANCEL)
        {
            GiveDrivingCameraBack(true);
        }
        DestroyPlayerCar();
        var city = cityLifeController ?? CityLifeController.Instance;
        if (city.Exists())
        {
            // The city gets back the limits it had, which are the traffic settings' wherever those govern it.
            var (citizens, traffic) = savedLimits ?? (TrafficSettings.Count, TrafficSettings.Count);
            city.citizenMaxCount = citizens;
            city.trafficMaxCount = traffic;
            savedLimits = null;
        }
        GasStation.SetOnlineMode(false);
    }

    protected override void OnMissionReset()
    {
    }

    protected override void OnMissionDisable()
    {
        HitsCount = 0;
        CurrentPoint = 0;
    }

    /// <summary>Fills the parking part of the enter dialog: the difficulty, and the level's number or the car's category.</summary>
    public void EnterUI()
    {
        var dialogRoot = ui?.newEnterDialog;
        var dialog = dialogRoot.Exists() ? dialogRoot.SceneObject.GetComponentInChildren<ParkingMissionUIEnterDialog>(includeInactive: true) : null;
        if (dialog is null)
        {
            return;
        }
        if (customMissionCar)
        {
            dialog.levelUI?.SetActive(true);
            dialog.categoryUI?.SetActive(false);
            if (dialog.levelText is not null)
            {
                var (number, count) = LevelNumber();
                dialog.levelText.text = TextLocalization.LocalizeFormat("format_level_number", number, count);
            }
        }
        else
        {
            dialog.categoryUI?.SetActive(true);
            dialog.levelUI?.SetActive(false);
            if (dialog.categoryText is not null)
            {
                // A car in no category has no category name to show.
                dialog.categoryText.text = Category?.name ?? string.Empty;
            }
        }
        if (dialog.difficultyText is not null)
        {
            dialog.difficultyText.text = DifficultyText(difficulty);
        }
    }

    public static string DifficultyText(Difficulty difficulty) =>
        DifficultyNameTagsMap.TryGetValue(difficulty, out var id)
            ? TextLocalization.Localize(id)
            : ((int)difficulty).ToString(CultureInfo.InvariantCulture);

    /// <summary>This level's 1-based number among the active levels under the same parent, and their count.</summary>
    public (int Number, int Count) LevelNumber()
    {
        var parent = Transform.Parent;
        if (parent is null)
        {
            return (1, 1);
        }
        var levels = parent.SceneObject.GetComponentsInChildren<ParkingMission>(includeInactive: false);
        int index = Array.IndexOf(levels, this);
        return (index + 1, levels.Length);
    }

    private void ListenToCollisions(bool listen)
    {
        if (listen == listeningToCollisions)
        {
            return;
        }
        if (listen)
        {
            VDX_CarControllerV3.onCollision += collisionHandler;
        }
        else
        {
            VDX_CarControllerV3.onCollision -= collisionHandler;
        }
        listeningToCollisions = listen;
    }
}
