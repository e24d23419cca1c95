namespace CityDrive.Game.Vehicles;

/// <summary>A spoiler that rises while the car brakes at speed and folds when the brake is released or the car is slow.</summary>
public class AirBrakeInteraction : SpeedInteractionCarPart
{
    /// <summary>Brake input above which the car counts as braking.</summary>
    public const float EPSILON = 0.001f;

    public override bool OpenCondition() => base.OpenCondition() && carController is not null && carController.brakeInput > EPSILON;

    public override bool CloseCondition() => base.CloseCondition() || (carController is not null && carController.brakeInput < EPSILON);
}
