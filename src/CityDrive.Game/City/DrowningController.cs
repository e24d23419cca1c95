using CityDrive.Engine;
using CityDrive.Game.Core;
using CityDrive.Game.UI;
using CityDrive.Game.Vehicles;

namespace CityDrive.Game.City;

/// <summary>
/// A body of water. The player on foot, or the player's current car with the player in it, that
/// stays inside an under-water volume and outside every surface volume for <see cref="drowningTime"/>
/// drowns. The volumes follow whole bodies: a car is inside from its first collider to its last,
/// and nobody else (a second car, a pedestrian) moves the player's flags.
/// </summary>
public class DrowningController : Behaviour
{
    public int playerLayer;
    public int carLayer;
    public GUIGroup? drownedUI;
    public float drowningTime = 5f;
    public GameController? gameController;

    private readonly InsideCounter<SceneObject> under = new();
    private readonly InsideCounter<SceneObject> surface = new();

    static DrowningController()
    {
        ProcessState.Register(() => onPlayerDrowningStateChanged = null);
    }

    /// <summary>Drowning started (true) or stopped (false) at a controller.</summary>
    public static event Action<bool, DrowningController>? onPlayerDrowningStateChanged;

    public bool IsPlayerAboveWater { get; private set; }

    public bool IsPlayerUnderWater { get; private set; }

    public bool IsPlayerDrowned { get; private set; }

    public float DrowningTimer { get; private set; }

    public bool IsPlayerDrowning => IsPlayerUnderWater && !IsPlayerAboveWater;

    public float DrowningProgress => drowningTime > 0f ? DrowningTimer / drowningTime : 1f;

    protected override void OnEnable()
    {
        gameController = GameController.Instance ?? World.FindObjectOfType<GameController>(true);
        drownedUI?.SceneObject.SetActive(false);
        IsPlayerAboveWater = false;
        IsPlayerUnderWater = false;
        IsPlayerDrowned = false;
        DrowningTimer = 0f;
        GlobalEvents.onPlayerInCarStateChanged += OnPlayerInCarStateChanged;
    }

    protected override void OnDisable()
    {
        GlobalEvents.onPlayerInCarStateChanged -= OnPlayerInCarStateChanged;
        under.Clear();
        surface.Clear();
        AudioListener.Volume = 1f;
    }

    public void OnPlayerUnderWater(bool isUnderWater, Collider collider) => Track(under, isUnderWater, collider);

    public void OnPlayerAboveWater(bool isAboveWater, Collider collider) => Track(surface, isAboveWater, collider);

    protected override void Update()
    {
        if (IsPlayerDrowned)
        {
            AudioListener.Volume = Math.Max(0f, AudioListener.Volume - Time.DeltaTime);
            return;
        }
        if (!IsPlayerDrowning)
        {
            return;
        }
        DrowningTimer += Time.DeltaTime;
        if (DrowningTimer >= drowningTime)
        {
            Drown();
        }
    }

    private void Track(InsideCounter<SceneObject> volume, bool inside, Collider collider)
    {
        if (!Utilities.IsMaskContainsLayer(playerLayer | carLayer, collider.SceneObject.Layer))
        {
            return;
        }
        var body = OwnerOf(collider);
        if (inside)
        {
            volume.Enter(body);
        }
        else
        {
            volume.Exit(body);
        }
        RefreshFlags();
    }

    /// <summary>Sets both flags from where the player (or the player's car) is; a change restarts the countdown.</summary>
    private void RefreshFlags()
    {
        var subject = Subject();
        bool underWater = subject is not null && under.Contains(subject);
        bool aboveWater = subject is not null && surface.Contains(subject);
        if (underWater == IsPlayerUnderWater && aboveWater == IsPlayerAboveWater)
        {
            return;
        }
        IsPlayerUnderWater = underWater;
        IsPlayerAboveWater = aboveWater;
        UpdateDrowningState();
    }

    private void UpdateDrowningState()
    {
        if (IsPlayerDrowned)
        {
            return;
        }
        DrowningTimer = 0f;
        onPlayerDrowningStateChanged?.Invoke(IsPlayerDrowning, this);
    }

    private void Drown()
    {
        IsPlayerDrowned = true;
        drownedUI?.Show();
        GlobalEvents.OnPlayerDrowned();
    }

    /// <summary>What counts now: the current car while the player sits in it, the player's own body otherwise.</summary>
    private SceneObject? Subject()
    {
        if (!gameController.Exists())
        {
            gameController = GameController.Instance;
        }
        if (gameController is null)
        {
            return null;
        }
        if (gameController.IsPlayerInCar)
        {
            var car = gameController.CurrentCar;
            return car?.rigidbody?.SceneObject ?? car?.sceneObject;
        }
        return gameController.player?.SceneObject;
    }

    private static SceneObject OwnerOf(Collider collider) =>
        collider.AttachedRigidbody?.SceneObject ?? collider.SceneObject;

    private void OnPlayerInCarStateChanged(bool inCar, VDX_EnterExitCar? car) => RefreshFlags();
}
