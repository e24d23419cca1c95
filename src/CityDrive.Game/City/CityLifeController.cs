using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Game.Core;
using CityDrive.Game.Ownership;
using CityDrive.Game.UI;
using CityDrive.Game.Vehicles;

namespace CityDrive.Game.City;

/// <summary>
/// The city-life spawner of a game scene. It keeps up to <see cref="citizenMaxCount"/> pedestrians
/// and <see cref="trafficMaxCount"/> traffic cars alive in a ring around the camera: one of each
/// per period is created at a point ahead of the camera, members are routed on when they reach a
/// destination, and those that drift too far away or behind the view are dropped. Dropped members
/// are deactivated and destroyed; nothing of the population is saved.
/// </summary>
public class CityLifeController : Behaviour
{
    public const int MAX_ITERATIONS_TO_FIND_PLACE = 5;
    public const float MIN_SPAWN_VECTOR_DOT = 0.2f;
    public const float CITIZEN_LIFETIME = 30f;

    /// <summary>Clearance a new traffic car needs from the colliders of the traffic layer.</summary>
    public const float TRAFFIC_SPAWN_CLEARANCE = 5f;

    public int citizenMaxCount = 50;
    public float citizenMinDistance = 50f;
    public float citizenMaxDistance = 150f;
    public int trafficMaxCount = 30;
    public float trafficMinDisance = 50f;
    public float trafficMaxDistance = 300f;

    public Color[] randomTrafficColors =
    {
        new(0f, 0f, 0f, 1f),
        new(1f, 1f, 1f, 1f),
        new(1f, 0f, 0f, 1f),
        new(0f, 1f, 0f, 1f),
        new(0.5f, 0.5f, 0.5f, 1f),
        new(0f, 0f, 1f, 1f),
        new(1f, 0.922f, 0.016f, 1f),
    };

    public readonly List<Citizen> citizens = new();
    public readonly List<TrafficCarV2> trafficCars = new();
    public readonly List<Vector3> citizenPoints = new();
    public readonly List<TrafficPoint> trafficPoints = new();

    public Vector3 cameraPosition;
    public Vector3 lookDirection;

    /// <summary>Boxes inside which no pedestrian is created.</summary>
    public Bounds[] customObstaclesData = Array.Empty<Bounds>();

    private Collider[] queryBuffer = new Collider[64];

    // Pedestrians this spawner built and let go, kept switched off for the next one it needs, so
    // replacing a knocked-down pedestrian builds nothing; and the knocked-down ones waiting to leave.
    private readonly List<Citizen> citizenPool = new();
    private readonly List<Departure> departures = new();
    private Routine? citizensRoutine;
    private Routine? trafficRoutine;
    private Routine? distancesRoutine;
    private Action<Citizen, Vector3>? reachHandler;
    private Action<Citizen>? requestHandler;
    private Action<Citizen>? deadHandler;
    private TrafficCarV2.DestinationDelegate? trafficReachHandler;

    static CityLifeController()
    {
        ProcessState.Register(() => Instance = null);
    }

    /// <summary>The scene's spawner, set when it wakes.</summary>
    public static CityLifeController? Instance { get; private set; }

    public int CitizensMaxCount
    {
        get => citizenMaxCount;
        set => citizenMaxCount = value;
    }

    public int TrafficMaxCount
    {
        get => trafficMaxCount;
        set => trafficMaxCount = value;
    }

    private static CityLifeSettings Settings => CityLifeSettings.Active;

    // ---- lifecycle ----

    protected override void Awake()
    {
        Instance = this;
        reachHandler = Citizen_onReachDestination;
        requestHandler = Citizen_onRequestDestination;
        deadHandler = Citizen_onDead;
        trafficReachHandler = TrafficCar_onReachDestination;
    }

    protected override void OnEnable()
    {
        citizensRoutine = StartRoutine(UpdateCitizensRoutine());
        trafficRoutine = StartRoutine(UpdateTrafficRoutine());
        distancesRoutine = StartRoutine(CheckCityLifeDistances());
    }

    protected override void Start() => CacheCamera();

    protected override void Update()
    {
        CacheCamera();
        SeeOffDeparted();
    }

    protected override void OnDisable()
    {
        StopRoutine(citizensRoutine);
        StopRoutine(trafficRoutine);
        StopRoutine(distancesRoutine);
        citizensRoutine = trafficRoutine = distancesRoutine = null;
        foreach (var car in trafficCars)
        {
            if (car.Exists())
            {
                car.onReachDestination -= trafficReachHandler;
                Drop(car.SceneObject);
            }
        }
        foreach (var citizen in citizens)
        {
            if (citizen.Exists())
            {
                citizen.onReachDestination -= reachHandler;
                Drop(citizen.SceneObject);
            }
        }
        foreach (var pooled in citizenPool)
        {
            Drop(pooled.SceneObject);
        }
        trafficCars.Clear();
        citizens.Clear();
        citizenPool.Clear();
        departures.Clear();
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    // ---- operations ----

    public void SetCustomObstacles(Bounds[] obstacles) => customObstaclesData = obstacles ?? Array.Empty<Bounds>();

    public void ClearCustomObstacles() => customObstaclesData = Array.Empty<Bounds>();

    /// <summary>False when the point lies inside a no-spawn box.</summary>
    public bool IsSpawnPointValid(Vector3 point)
    {
        foreach (var box in customObstaclesData)
        {
            if (box.Contains(point))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>Takes a pedestrian into the spawner's care and sends it to a random candidate point.</summary>
    public void AddCitizen(Citizen citizen)
    {
        ArgumentNullException.ThrowIfNull(citizen);
        citizens.Add(citizen);
        citizen.walkable = true;
        citizen.Refresh();
        citizen.onReachDestination += reachHandler;
        citizen.onRequestDestination += requestHandler;
        citizen.onDead += deadHandler;
        if (citizenPoints.Count > 0)
        {
            citizen.MoveToPosition(RandomCitizenPoint());
        }
    }

    public Vector3 RandomCitizenPoint() => citizenPoints.GetRandom();

    public TrafficPoint? RandomTrafficPoint() => trafficPoints.GetRandom();

    public Color RandomTrafficColor() => randomTrafficColors.GetRandom();

    /// <summary>Pedestrian candidates: the point colliders within the pedestrian range but not nearer than its minimum.</summary>
    public void UpdateAvailableNavMeshPoints()
    {
        citizenPoints.Clear();
        int count = Query(cameraPosition, citizenMaxDistance, Settings.citizenConfig.pointMask);
        for (int i = 0; i < count; i++)
        {
            var position = queryBuffer[i].Transform.Position;
            if (Vector3.Distance(position, cameraPosition) >= citizenMinDistance)
            {
                citizenPoints.Add(position);
            }
            queryBuffer[i] = null!;
        }
    }

    /// <summary>Traffic candidates: the traffic points within the traffic range but not nearer than its minimum, that lead somewhere.</summary>
    public void UpdateTrafficPoints()
    {
        trafficPoints.Clear();
        int count = Query(cameraPosition, trafficMaxDistance, Settings.trafficConfig.pointMask);
        for (int i = 0; i < count; i++)
        {
            var collider = queryBuffer[i];
            queryBuffer[i] = null!;
            var point = collider.SceneObject.GetComponent<TrafficPoint>();
            // A dead end gives no direction to spawn a car in.
            if (point is null || !point.HasNextPoint)
            {
                continue;
            }
            if (Vector3.Distance(point.Transform.Position, cameraPosition) >= trafficMinDisance)
            {
                trafficPoints.Add(point);
            }
        }
    }

    // ---- routines ----

    public IEnumerator UpdateCitizensRoutine()
    {
        var wait = new WaitForSeconds(Settings.citizenConfig.updateTime);
        while (true)
        {
            UpdateAvailableNavMeshPoints();
            if (citizens.Count < citizenMaxCount && citizenPoints.Count > 0)
            {
                yield return CreateNewCitizenAsync();
            }
            yield return wait;
        }
    }

    public IEnumerator UpdateTrafficRoutine()
    {
        var wait = new WaitForSeconds(Settings.trafficConfig.updateTime);
        while (true)
        {
            UpdateTrafficPoints();
            // Full lanes are the usual case in a busy city: the place is checked before any
            // routine is made, so a tick that finds no room costs no allocation.
            if (trafficCars.Count < trafficMaxCount && trafficPoints.Count > 0 && TryPickTrafficSpawn(out var next, out var direction, out var spawn))
            {
                yield return SpawnTrafficCar(next, direction, spawn);
            }
            yield return wait;
        }
    }

    /// <summary>Drops the members that are inactive or beyond their range (half of it behind the view), from the last to the first.</summary>
    public IEnumerator CheckCityLifeDistances()
    {
        var wait = new WaitForSeconds(Settings.citizenConfig.updateTime + Settings.trafficConfig.updateTime);
        while (true)
        {
            yield return wait;
            for (int i = citizens.Count - 1; i >= 0; i--)
            {
                var citizen = citizens[i];
                if (!citizen.Exists() || !citizen.SceneObject.ActiveInHierarchy || Beyond(citizen.Transform.Position, citizenMaxDistance))
                {
                    citizens.RemoveAt(i);
                    if (citizen.Exists())
                    {
                        citizen.StopAllRoutines();
                        Release(citizen);
                    }
                }
            }
            for (int i = trafficCars.Count - 1; i >= 0; i--)
            {
                var car = trafficCars[i];
                if (!car.Exists() || !car.SceneObject.ActiveInHierarchy || Beyond(car.Transform.Position, trafficMaxDistance))
                {
                    trafficCars.RemoveAt(i);
                    if (car.Exists())
                    {
                        car.onReachDestination -= trafficReachHandler;
                        Drop(car.SceneObject);
                    }
                }
            }
        }
    }

    public virtual IEnumerator CreateNewCitizenAsync()
    {
        if (citizenPoints.Count == 0 || !StaticCamera.Initialized)
        {
            yield break;
        }
        var point = RandomCitizenPoint();
        for (int i = 0; i < MAX_ITERATIONS_TO_FIND_PLACE && !IsAhead(point); i++)
        {
            point = RandomCitizenPoint();
        }
        if (!IsSpawnPointValid(point))
        {
            yield break;
        }
        var templateName = Settings.citizenConfig.RandomTemplateName;
        if (string.IsNullOrEmpty(templateName))
        {
            Log.Error("The city-life settings name no pedestrian templates.");
            yield break;
        }
        if (TakePooled(templateName) is { } reused)
        {
            Revive(reused, point);
            AddCitizen(reused);
            yield break;
        }
        var helper = new ResourcesInstantiationHelper(templateName);
        yield return helper.LoadAndInstantiateAsync(Transform, point, Quaternion.Identity);
        var instance = helper.instance;
        if (!instance.Exists())
        {
            yield break;
        }
        var citizen = instance.GetComponent<Citizen>() ?? instance.GetComponentInChildren<Citizen>(includeInactive: true);
        if (citizen is null)
        {
            Log.Error("Pedestrian template " + templateName + " has no Citizen; the instance is removed.");
            World.Destroy(instance);
            yield break;
        }
        citizen.spawnTemplate = citizen.SceneObject == instance ? templateName : null;
        AddCitizen(citizen);
    }

    public virtual IEnumerator CreateNewTrafficCarAsync()
    {
        if (!TryPickTrafficSpawn(out var next, out var direction, out var spawn))
        {
            yield break;
        }
        yield return SpawnTrafficCar(next, direction, spawn);
    }

    /// <summary>A lane point ahead of the camera with room for a new car, and the point the car heads for from there.</summary>
    public bool TryPickTrafficSpawn([NotNullWhen(true)] out TrafficPoint? next, out Vector3 direction, out Vector3 spawn)
    {
        next = null;
        direction = Vector3.Zero;
        spawn = Vector3.Zero;
        if (trafficPoints.Count == 0 || !StaticCamera.Initialized)
        {
            return false;
        }
        PickTrafficSpawn(out var picked, out direction, out spawn);
        for (int i = 0; i < MAX_ITERATIONS_TO_FIND_PLACE && !IsAhead(spawn); i++)
        {
            PickTrafficSpawn(out picked, out direction, out spawn);
        }
        if (picked is null)
        {
            return false;
        }
        if (Physics.CheckSphere(spawn, TRAFFIC_SPAWN_CLEARANCE, Settings.trafficConfig.layerMask, QueryTriggerInteraction.Collide))
        {
            return false;
        }
        next = picked;
        return true;
    }

    private IEnumerator SpawnTrafficCar(TrafficPoint next, Vector3 direction, Vector3 spawn)
    {
        var templateName = Settings.trafficConfig.RandomTemplateName;
        if (string.IsNullOrEmpty(templateName))
        {
            Log.Error("The city-life settings name no traffic templates.");
            yield break;
        }
        var helper = new ResourcesInstantiationHelper(templateName);
        yield return helper.LoadAndInstantiateAsync(Transform, spawn, Quaternion.Identity);
        var instance = helper.instance;
        if (!instance.Exists())
        {
            yield break;
        }
        var car = instance.GetComponent<TrafficCarV2>() ?? instance.GetComponentInChildren<TrafficCarV2>(includeInactive: true);
        if (car is null)
        {
            Log.Error("Traffic template " + templateName + " has no TrafficCarV2; the instance is removed.");
            World.Destroy(instance);
            yield break;
        }
        car.onReachDestination += trafficReachHandler;
        if (direction.LengthSquared() > 1e-8f)
        {
            car.Transform.Rotation = Maths.LookRotation(direction, Vector3.UnitY);
        }
        car.MoveToPoint(next);
        trafficCars.Add(car);
        Paint(instance);
    }

    // ---- member handlers ----

    public void Citizen_onReachDestination(Citizen citizen, Vector3 destination)
    {
        if (Vector3.Distance(cameraPosition, destination) > citizenMaxDistance)
        {
            citizens.Remove(citizen);
            citizen.onReachDestination -= reachHandler;
            Release(citizen);
            return;
        }
        if (citizenPoints.Count > 0)
        {
            citizen.MoveToPosition(RandomCitizenPoint());
        }
    }

    public void Citizen_onRequestDestination(Citizen citizen) => Citizen_onReachDestination(citizen, citizen.Transform.Position);

    /// <summary>A knocked-down pedestrian leaves <see cref="CITIZEN_LIFETIME"/> seconds later, unless it is switched off or gone before.</summary>
    public void Citizen_onDead(Citizen citizen) =>
        departures.Add(new Departure(citizen, citizen.deactivations, Time.Now + CITIZEN_LIFETIME));

    private void SeeOffDeparted()
    {
        if (departures.Count == 0)
        {
            return;
        }
        float now = Time.Now;
        int kept = 0;
        for (int i = 0; i < departures.Count; i++)
        {
            var departure = departures[i];
            if (now < departure.Due)
            {
                departures[kept++] = departure;
                continue;
            }
            var citizen = departure.Citizen;
            if (!citizen.Exists() || citizen.deactivations != departure.Deactivations || !citizen.SceneObject.ActiveInHierarchy)
            {
                continue;
            }
            if (citizens.Remove(citizen))
            {
                Release(citizen);
            }
            else
            {
                citizen.SceneObject.SetActive(false);
            }
        }
        departures.RemoveRange(kept, departures.Count - kept);
    }

    public void TrafficCar_onReachDestination(TrafficCarV2 car, TrafficPoint point)
    {
        if (Vector3.Distance(cameraPosition, point.Transform.Position) > trafficMaxDistance)
        {
            trafficCars.Remove(car);
            car.onReachDestination -= trafficReachHandler;
            Drop(car.SceneObject);
            return;
        }
        // A dead end leaves the car without a target: it stops there.
        car.MoveToPoint(point.RandomNextPoint);
    }

    // ---- helpers ----

    private void CacheCamera()
    {
        cameraPosition = StaticCamera.Position;
        lookDirection = StaticCamera.Direction;
    }

    /// <summary>More than 0.2 m in front of the camera plane (the offset is not normalised).</summary>
    private static bool IsAhead(Vector3 point) =>
        Vector3.Dot(StaticCamera.Direction, point - StaticCamera.Position) > MIN_SPAWN_VECTOR_DOT;

    private bool Beyond(Vector3 position, float maxDistance)
    {
        var offset = position - cameraPosition;
        float limit = Vector3.Dot(lookDirection, offset) > MIN_SPAWN_VECTOR_DOT ? maxDistance : maxDistance * 0.5f;
        return offset.Length() > limit;
    }

    private void PickTrafficSpawn(out TrafficPoint? next, out Vector3 direction, out Vector3 spawn)
    {
        var point = RandomTrafficPoint();
        next = point?.RandomNextPoint;
        if (point is null || next is null)
        {
            direction = Vector3.Zero;
            spawn = point is null ? cameraPosition : point.Transform.Position;
            next = null;
            return;
        }
        var start = point.Transform.Position;
        direction = next.Transform.Position - start;
        spawn = start + direction * Rng.Value;
    }

    private int Query(Vector3 center, float radius, int mask)
    {
        while (true)
        {
            int count = Physics.OverlapSphereNonAlloc(center, radius, queryBuffer, mask, QueryTriggerInteraction.Collide);
            if (count < queryBuffer.Length)
            {
                return count;
            }
            // Full: there may be more; grow and ask again.
            Array.Clear(queryBuffer);
            queryBuffer = new Collider[queryBuffer.Length * 2];
        }
    }

    /// <summary>The body renderer of a new car gets its own copy of its material in a random traffic colour.</summary>
    private void Paint(SceneObject car)
    {
        var body = car.GetComponentInChildren<CarChasisRenderer>(includeInactive: true);
        var renderer = body?.Renderer;
        if (renderer is null || randomTrafficColors.Length == 0)
        {
            return;
        }
        var material = renderer.material;
        if (material is not null)
        {
            MaterialPainter.ApplyTint(material, RandomTrafficColor());
        }
    }

    /// <summary>A pedestrian leaves the spawner's care: one it built is kept for reuse, any other is destroyed.</summary>
    private void Release(Citizen citizen)
    {
        if (citizen.spawnTemplate is null || !citizen.Exists() || citizenPool.Count >= citizenMaxCount || !IsActiveAndEnabled)
        {
            Drop(citizen.SceneObject);
            return;
        }
        citizen.CancelInvoke();
        citizen.SceneObject.SetActive(false);
        citizenPool.Add(citizen);
    }

    private Citizen? TakePooled(string templateName)
    {
        for (int i = citizenPool.Count - 1; i >= 0; i--)
        {
            var pooled = citizenPool[i];
            if (!pooled.Exists())
            {
                citizenPool.RemoveAt(i);
                continue;
            }
            if (pooled.spawnTemplate == templateName)
            {
                citizenPool.RemoveAt(i);
                return pooled;
            }
        }
        return null;
    }

    /// <summary>A kept pedestrian stands up fresh at <paramref name="point"/>, as a new one would.</summary>
    private static void Revive(Citizen citizen, Vector3 point)
    {
        citizen.walkable = true;
        citizen.Refresh();
        citizen.animator?.ResetTrigger(Citizen.AWAKE_TRIGGER);
        citizen.Transform.SetPositionAndRotation(point, Quaternion.Identity);
        citizen.SceneObject.SetActive(true);
    }

    private readonly record struct Departure(Citizen Citizen, int Deactivations, float Due);

    /// <summary>A member leaves the spawner's care for good.</summary>
    private static void Drop(SceneObject obj)
    {
        if (!obj.Exists())
        {
            return;
        }
        obj.SetActive(false);
        World.Destroy(obj);
    }
}
