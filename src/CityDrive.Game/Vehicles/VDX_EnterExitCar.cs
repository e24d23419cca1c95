using System.Globalization;
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Game.Core;

namespace CityDrive.Game.Vehicles;

/// <summary>
/// A car's get-in and get-out component: getting in hides the walking player, gives the car
/// control and starts its engine; getting out shows the player again and takes control away
/// (stopping the engine unless the settings keep engines alive); the player is then placed on
/// the ground at the car's get-out point.
/// </summary>
public class VDX_EnterExitCar : Behaviour
{
    /// <summary>Saved flag of a first entry into one of the recorded cars.</summary>
    public const string SaveFormat = "car_chosen_{0}";

    /// <summary>Name of the get-out point created when none is configured.</summary>
    public const string GET_OUT_POSITION_NAME = "Get Out Position";

    /// <summary>The cars whose first entry is recorded and reported.</summary>
    private static readonly string[] RecordedCars = { "car_chiron", "car_cullinan", "car_gelik_amg" };

    private VDX_Settings? settings;

    public VDX_CarControllerV3? carController;
    public Transform? getOutPosition;
    public bool startEngineWhenPlayerIn = true;
    public bool isPlayerIn;

    /// <summary>The walking player's character, given on getting in.</summary>
    public CharacterController? player;

    protected VDX_Settings Settings => settings ??= VDX_Settings.Instance;

    protected override void Awake()
    {
        carController = GetComponent<VDX_CarControllerV3>();
        if (getOutPosition is null || !getOutPosition.SceneObject.Exists())
        {
            var point = new SceneObject(GET_OUT_POSITION_NAME);
            point.Transform.SetParent(Transform, worldPositionStays: false);
            point.Transform.LocalPosition = new Vector3(-1.5f, 0f, 0f);
            point.Transform.LocalRotation = Quaternion.Identity;
            getOutPosition = point.Transform;
        }
        if (carController is not null)
        {
            carController.canControl = isPlayerIn;
        }
    }

    /// <summary>Remembers the player's character and gets in.</summary>
    public void Enter(CharacterController? character)
    {
        player = character;
        if (player.Exists())
        {
            player.SceneObject.SetActive(false);
        }
        isPlayerIn = true;
        if (carController.Exists())
        {
            carController.canControl = true;
        }
        RecordFirstEntry();
        if (carController.Exists() && !carController.engineRunning && startEngineWhenPlayerIn)
        {
            carController.StartEngine();
        }
    }

    public void Exit()
    {
        isPlayerIn = false;
        if (player.Exists())
        {
            player.SceneObject.SetActive(true);
        }
        if (!carController.Exists())
        {
            return;
        }
        carController.canControl = false;
        if (!Settings.keepEnginesAlive)
        {
            carController.KillEngine();
        }
    }

    /// <summary>Puts the remembered character on the ground below the get-out point, facing its way.</summary>
    public void MovePlayerToExitPosition()
    {
        if (!player.Exists() || getOutPosition is null)
        {
            return;
        }
        var from = getOutPosition.Position;
        var ground = Physics.Raycast(from, -Vector3.UnitY, out var hit, player.height, Physics.AllLayers, QueryTriggerInteraction.Ignore)
            ? hit.Point
            : from;
        player.SetPosition(ground);
        player.Transform.Rotation = Maths.Euler(0f, getOutPosition.EulerAngles.Y, 0f);
    }

    private void RecordFirstEntry()
    {
        var holder = GetComponent<CarStateHolder>();
        string? id = holder?.state?.id;
        if (id is null || Array.IndexOf(RecordedCars, id) < 0)
        {
            return;
        }
        string key = string.Format(CultureInfo.InvariantCulture, SaveFormat, id);
        if (GameData.GetInt(key) != 0)
        {
            return;
        }
        GameData.SetInt(key, 1);
        GameData.Save();
        Analytics.CustomEvent(key);
    }
}
