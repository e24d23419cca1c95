using System.Collections;
using System.Numerics;
using CityDrive.Engine;

namespace CityDrive.Game.Vehicles;

/// <summary>A part with a second stage of motion, such as a door that swings and then slides.</summary>
public class InteractiveCarPartTwoStep : InteractiveCarPart
{
    public Vector3 targetLocalPositionStepTwo;

    /// <summary>Local rotation of the second stage, as Euler angles in degrees.</summary>
    public Vector3 targetLocalRotationStepTwo;

    public float secondStepTime;

    private Quaternion StepTwoRotation => Maths.Euler(targetLocalRotationStepTwo);

    public override IEnumerator InteractionProcess()
    {
        if (IsOpened)
        {
            yield return base.InteractionProcess();
            yield return Motion(targetLocalPosition, TargetRotation, targetLocalPositionStepTwo, StepTwoRotation, secondStepTime);
        }
        else
        {
            yield return Motion(targetLocalPositionStepTwo, StepTwoRotation, targetLocalPosition, TargetRotation, secondStepTime);
            yield return base.InteractionProcess();
        }
    }

    public override void FinishInteraction()
    {
        base.FinishInteraction();
        if (!IsOpened)
        {
            return;
        }
        if (moveOnInteract)
        {
            Transform.LocalPosition = targetLocalPositionStepTwo;
        }
        if (rotateOnInteract)
        {
            Transform.LocalRotation = StepTwoRotation;
        }
    }
}
