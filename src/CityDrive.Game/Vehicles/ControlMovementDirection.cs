namespace CityDrive.Game.Vehicles;

/// <summary>The axes along which an on-screen joystick's stick may move.</summary>
public enum ControlMovementDirection
{
    Horizontal = 1,
    Vertical = 2,
    Both = 3,
}
