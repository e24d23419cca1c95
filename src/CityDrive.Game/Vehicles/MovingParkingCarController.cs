using System.Collections;
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Game.Core;

namespace CityDrive.Game.Vehicles;

/// <summary>A parked car that pulls out of its space toward a point once a car drives into its zone; it goes once.</summary>
public class MovingParkingCarController : Behaviour
{
    public int carLayer;
    public Transform? movingCar;
    public Transform? targetPoint;
    public AnimationCurve carSpeedByPassedDistance = DefaultSpeedCurve();
    public bool isCarMoving;

    /// <summary>Fraction of the way done, 0..1.</summary>
    public float Passed { get; private set; }

    private static AnimationCurve DefaultSpeedCurve()
    {
        var curve = new AnimationCurve();
        curve.AddKey(new Keyframe(0f, 0.01f, 0f, 0f));
        curve.AddKey(new Keyframe(0.5f, 0.03f, 0f, 0f));
        curve.AddKey(new Keyframe(1f, 0.005f, 0f, 0f));
        return curve;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (isCarMoving || movingCar is null || targetPoint is null || !Utilities.IsMaskContainsLayer(carLayer, other.SceneObject.Layer))
        {
            return;
        }
        isCarMoving = true;
        StartRoutine(Move());
    }

    private IEnumerator Move()
    {
        float total = Vector3.Distance(movingCar!.Position, targetPoint!.Position);
        Passed = 0f;
        while (Passed <= 1f)
        {
            float now = Vector3.Distance(movingCar.Position, targetPoint.Position);
            // A car already on its point has arrived: nothing is left to divide.
            Passed = total > 0f ? 1f - now / total : 1f;
            float step = carSpeedByPassedDistance.Evaluate(Passed);
            movingCar.Position = MoveTowards(movingCar.Position, targetPoint.Position, step);
            yield return null;
        }
    }

    private static Vector3 MoveTowards(Vector3 from, Vector3 to, float maxStep)
    {
        var delta = to - from;
        float d = delta.Length();
        return d <= maxStep || d == 0f ? to : from + delta / d * maxStep;
    }
}
