/*
 * Polls the car's speed each update and moves from Idle to Started to Finished, returning to Idle
 * only at a standstill, so one run logs at most one time.
 */
using CityDrive.Engine;

namespace CityDrive.Game.Vehicles;

/// <summary>Development aid: logs how long the car takes from standing to 100 km/h.</summary>
public class CarDynamicsTracker : Behaviour
{
    public enum Stage
    {
        Idle = 0,
        Started = 1,
        Finished = 2,
    }

    public const float STANDING_SPEED = 0.01f;

    public VDX_CarControllerV3? carController;
    public Stage stage;
    public float startTrackTime;

    protected override void Awake() => carController ??= GetComponent<VDX_CarControllerV3>();

    protected override void Update()
    {
        if (carController is null)
        {
            return;
        }
        float speed = carController.speed;
        switch (stage)
        {
            case Stage.Idle when speed > STANDING_SPEED:
                // Taken at the first update that sees movement, so precision is limited to the
                // update interval.
                startTrackTime = Time.Now;
                stage = Stage.Started;
                break;
            case Stage.Started when speed >= 100f:
                // A start at 12.0 and arrival at 20.5 logs 8.50.
                Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0} 0-100 km/h in {1:0.00} sec", carController.Name, Time.Now - startTrackTime));
                stage = Stage.Finished;
                break;
            // Stopping before 100 abandons the run unlogged; stopping after a finish rearms the
            // timer.
            case Stage.Started when speed < STANDING_SPEED:
            case Stage.Finished when speed < STANDING_SPEED:
                stage = Stage.Idle;
                break;
        }
    }
}
