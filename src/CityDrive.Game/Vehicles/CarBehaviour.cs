using System.Collections;
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Game.Core;
using CityDrive.Game.UI;

namespace CityDrive.Game.Vehicles;

/// <summary>
/// The game side of a drivable car, beside its vehicle-physics controller: its typed parts and
/// seats, whether any part is open, and which body is shown (separated, with openable parts, or
/// combined in one piece; far from the camera the car may switch to the combined one by itself).
/// Also the two static operations that bring a car to rest.
/// </summary>
public class CarBehaviour : Behaviour
{
    public enum ChasisType
    {
        COMBINED = 0,
        SEPARATED = 1,
    }

    /// <summary>Below this speed (km/h) the car is a navigation obstacle for pedestrians.</summary>
    public const float NAV_MESH_OBSTACLE_DISABLE_SPEED = 10f;

    /// <summary>Below this speed (km/h) the car also carves the navigation mesh.</summary>
    public const float NAV_MESH_OBSTACLE_CARVING_SPEED = 5f;

    /// <summary>Seconds callers pass to <see cref="StopCar(VDX_CarControllerV3, float, Action{VDX_CarControllerV3})"/> for an ordinary stop.</summary>
    public const float DEFAULT_CAR_STOP_TIME = 2f;

    /// <summary>Seconds callers pass for a quick stop.</summary>
    public const float FAST_CAR_STOP_TIME = 1f;

    /// <summary>Handbrake held while a car is brought to rest over time (left on afterwards).</summary>
    private const float STOP_HANDBRAKE = 0.8f;

    public ChasisType chasisType = ChasisType.SEPARATED;
    public SceneObject? combinedChasis;
    public SceneObject? separatedChasis;

    /// <summary>Switch the body by camera distance.</summary>
    public bool dynamicChasisType;

    /// <summary>Camera distance in metres beyond which the combined body is used.</summary>
    public float combinedChasisDistance = 7f;

    /// <summary>Every typed part in the hierarchy, inactive ones included, in hierarchy order.</summary>
    public CarPart[] parts = Array.Empty<CarPart>();

    /// <summary>The active seats in the hierarchy.</summary>
    public SitPlace[] sitPlaces = Array.Empty<SitPlace>();

    public VDX_CarControllerV3? controller;

    /// <summary>The active navigation obstacles in the hierarchy, found when the car wakes.</summary>
    public NavigationObstacle[] obstacles = Array.Empty<NavigationObstacle>();

    /// <summary>Camera distance in metres, refreshed every 20th frame.</summary>
    public float distanceToCamera;

    public DynamicPart[] dynamicParts = Array.Empty<DynamicPart>();

    private CarPart[] listenedParts = Array.Empty<CarPart>();
    private Action<CarPart, bool>? partStateHandler;

    /// <summary>(part, opened), after the open state of a part has changed.</summary>
    public event Action<CarPart, bool>? onCarPartStateChanged;

    /// <summary>Before a body type is applied.</summary>
    public event Action<ChasisType>? onChasisStartUpdate;

    /// <summary>After the body roots are switched, before the dynamic parts move.</summary>
    public event Action<ChasisType>? onChasisTypeUpdated;

    public bool AnyCarPartOpened { get; private set; }

    /// <summary>The body type; setting it applies it, even when unchanged.</summary>
    public ChasisType Chasis
    {
        get => chasisType;
        set
        {
            chasisType = value;
            UpdateChasis();
        }
    }

    /// <summary>The first unoccupied seat, or null.</summary>
    public SitPlace? FreeSitPlace
    {
        get
        {
            foreach (var seat in sitPlaces)
            {
                if (seat.Exists() && !seat.Occupied)
                {
                    return seat;
                }
            }
            return null;
        }
    }

    public int FreeSitPlaces
    {
        get
        {
            int count = 0;
            foreach (var seat in sitPlaces)
            {
                if (seat.Exists() && !seat.Occupied)
                {
                    count++;
                }
            }
            return count;
        }
    }

    protected override void Awake()
    {
        controller = GetComponent<VDX_CarControllerV3>();
        if (controller is not null && controller.chassis.Exists() && controller.chassis.GetComponent<CarPart>() is null)
        {
            controller.chassis.AddComponent<CarPart>().type = CarPartType.CHASIS;
        }
        parts = GetComponentsInChildren<CarPart>(true);
        sitPlaces = ActiveBelow(GetComponentsInChildren<SitPlace>(true));
        obstacles = ActiveBelow(GetComponentsInChildren<NavigationObstacle>(true));
        dynamicParts = GetComponentsInChildren<DynamicPart>(true);
        UpdateChasis();
    }

    protected override void OnEnable()
    {
        if (!controller.Exists())
        {
            // Nothing to switch or steer without a controller.
            Enabled = false;
            return;
        }
        partStateHandler ??= OnPartStateChanged;
        listenedParts = parts;
        foreach (var part in listenedParts)
        {
            if (part.Exists())
            {
                part.onOpenStateChanged += partStateHandler;
            }
        }
    }

    protected override void OnDisable()
    {
        if (partStateHandler is null)
        {
            return;
        }
        foreach (var part in listenedParts)
        {
            if (part.Exists())
            {
                part.onOpenStateChanged -= partStateHandler;
            }
        }
        listenedParts = Array.Empty<CarPart>();
    }

    protected override void LateUpdate()
    {
        if (GameTimer.LongUpdateInterval)
        {
            UpdateCameraDistance();
        }
        if (GameTimer.MediumUpdateInterfal)
        {
            UpdateObstacles();
        }
    }

    /// <summary>The first part of the type, or null.</summary>
    public CarPart? Get(CarPartType type)
    {
        foreach (var part in parts)
        {
            if (part.Exists() && part.type == type)
            {
                return part;
            }
        }
        return null;
    }

    public bool IsCarPartOpened(CarPartType type) => Get(type) is { IsOpened: true };

    /// <summary>Opens or closes every active animated part of the car.</summary>
    public void SetAllPartsOpened(bool opened, bool withAnimation)
    {
        foreach (var part in GetComponentsInChildren<InteractiveCarPart>(false))
        {
            part.SetOpened(opened, withAnimation);
        }
    }

    /// <summary>Shows the stored body type and hangs the dynamic parts under the parts of that body.</summary>
    public void UpdateChasis()
    {
        var type = chasisType;
        onChasisStartUpdate?.Invoke(type);
        if (combinedChasis.Exists())
        {
            combinedChasis.SetActive(type == ChasisType.COMBINED);
        }
        if (separatedChasis.Exists())
        {
            separatedChasis.SetActive(type == ChasisType.SEPARATED);
        }
        onChasisTypeUpdated?.Invoke(type);
        foreach (var dynamicPart in dynamicParts)
        {
            if (dynamicPart.Exists())
            {
                MakeCarPartChild(dynamicPart.SceneObject, dynamicPart.separateParent, dynamicPart.combinedParent);
            }
        }
    }

    /// <summary>Re-parents the object, keeping its world pose, under the part of the type that belongs to the shown body.</summary>
    public void MakeCarPartChild(SceneObject obj, CarPartType separate, CarPartType combined)
    {
        var type = chasisType == ChasisType.SEPARATED ? separate : combined;
        var part = Get(type);
        if (part is null)
        {
            Log.Warning("The car " + Name + " has no part " + type + " to carry " + obj.Name + ".");
            return;
        }
        obj.Transform.SetParent(part.Transform, worldPositionStays: true);
    }

    /// <summary>Brings the car to rest over <paramref name="time"/> seconds, then calls back.</summary>
    public static void StopCar(VDX_CarControllerV3 car, float time, Action<VDX_CarControllerV3>? onCarStopped)
    {
        if (!car.SceneObject.ActiveInHierarchy || car.IsDestroyed)
        {
            // An inactive car cannot host the routine: stop it at once so the caller still hears back.
            StopCar(car, onCarStopped);
            return;
        }
        car.StartRoutine(StopProcess(car, time, onCarStopped));
    }

    /// <summary>Stops the car at once, then calls back.</summary>
    public static void StopCar(VDX_CarControllerV3 car, Action<VDX_CarControllerV3>? onCarStopped)
    {
        var body = car.rigid;
        if (body.Exists())
        {
            body.velocity = Vector3.Zero;
            body.angularVelocity = Vector3.Zero;
        }
        car.gasInput = 0f;
        if (body.Exists())
        {
            body.ResetInertiaTensor();
        }
        onCarStopped?.Invoke(car);
    }

    private static IEnumerator StopProcess(VDX_CarControllerV3 car, float time, Action<VDX_CarControllerV3>? onCarStopped)
    {
        // The factor counts absolute seconds: with 2 s the velocity is left alone for the first second.
        float remaining = time;
        var body = car.rigid;
        while (body.Exists() && remaining >= 0f)
        {
            car.gasInput = 0f;
            car.handbrakeInput = STOP_HANDBRAKE;
            body.velocity = Vector3.Lerp(body.velocity, Vector3.Zero, Maths.Clamp01(1f - remaining));
            yield return null;
            remaining -= Time.DeltaTime;
            body = car.rigid;
        }
        onCarStopped?.Invoke(car);
    }

    /// <summary>Pedestrians walk around a slow car; a nearly stopped one is cut out of their paths.</summary>
    private void UpdateObstacles()
    {
        if (controller is null)
        {
            return;
        }
        float speed = controller.speed;
        bool obstacle = speed < NAV_MESH_OBSTACLE_DISABLE_SPEED;
        bool carve = speed < NAV_MESH_OBSTACLE_CARVING_SPEED;
        foreach (var o in obstacles)
        {
            if (!o.Exists())
            {
                continue;
            }
            if (o.Enabled != obstacle)
            {
                o.Enabled = obstacle;
            }
            if (o.carving != carve)
            {
                o.carving = carve;
            }
        }
    }

    /// <summary>
    /// The components on objects active below the car. Judged by the objects' own flags: a car
    /// switched on in code wakes before its children are marked active.
    /// </summary>
    private T[] ActiveBelow<T>(T[] all) where T : Component
    {
        var root = SceneObject;
        int count = 0;
        for (int i = 0; i < all.Length; i++)
        {
            if (IsActiveBelow(all[i].SceneObject, root))
            {
                all[count++] = all[i];
            }
        }
        Array.Resize(ref all, count);
        return all;
    }

    private static bool IsActiveBelow(SceneObject obj, SceneObject root)
    {
        for (var t = obj.Transform; t is not null && t.SceneObject != root; t = t.Parent)
        {
            if (!t.SceneObject.ActiveSelf)
            {
                return false;
            }
        }
        return true;
    }

    private void UpdateCameraDistance()
    {
        distanceToCamera = StaticCamera.DistanceFromCamera(Transform.Position);
        if (!dynamicChasisType)
        {
            return;
        }
        if (distanceToCamera > combinedChasisDistance)
        {
            // A car with an open part keeps its separated body at any distance.
            if (chasisType == ChasisType.SEPARATED && !AnyCarPartOpened)
            {
                Chasis = ChasisType.COMBINED;
            }
        }
        else if (chasisType == ChasisType.COMBINED)
        {
            Chasis = ChasisType.SEPARATED;
        }
    }

    private void OnPartStateChanged(CarPart part, bool opened)
    {
        if (opened)
        {
            AnyCarPartOpened = true;
        }
        else
        {
            bool any = false;
            foreach (var p in parts)
            {
                if (p.Exists() && p.IsOpened)
                {
                    any = true;
                    break;
                }
            }
            AnyCarPartOpened = any;
        }
        onCarPartStateChanged?.Invoke(part, opened);
    }
}
