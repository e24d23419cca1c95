using System.Numerics;
using CityDrive.Engine;

namespace CityDrive.Game.Vehicles;

/// <summary>A passenger seat and the door through which it is entered; missions mark it occupied and free it.</summary>
public class SitPlace : Behaviour
{
    /// <summary>How far beside its door a passenger stands to get in, in metres.</summary>
    public const float ENTER_SIDE_OFFSET = 0.7f;

    public CarDoorHolder? enterDoor;

    /// <summary>The car's rigid body, found in the seat's parents when it wakes.</summary>
    public Rigidbody? selfRig;

    public bool Occupied { get; set; }

    /// <summary>World position where a passenger stands to get in: beside the entry door on its side of the car.</summary>
    public Vector3 EnterPosition
    {
        get
        {
            if (!enterDoor.Exists())
            {
                return Transform.Position;
            }
            var door = enterDoor.Transform.Position;
            var body = selfRig.Exists() ? selfRig.Transform : Transform.Root;
            return enterDoor.type switch
            {
                CarPartType.DOOR_FR or CarPartType.DOOR_RR => door + ENTER_SIDE_OFFSET * body.Right,
                CarPartType.DOOR_FL or CarPartType.DOOR_RL => door - ENTER_SIDE_OFFSET * body.Right,
                _ => door,
            };
        }
    }

    protected override void Awake()
    {
        selfRig = GetComponentInParent<Rigidbody>();
    }

    public void Occupy() => Occupied = true;

    public void Free() => Occupied = false;
}
