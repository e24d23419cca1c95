using CityDrive.Engine;
using CityDrive.Game.UI;
using CityDrive.Game.Vehicles;

namespace CityDrive.Game.Missions;

/// <summary>
/// The drag race's display: the race display plus the gear lever, and a popup rating each upshift
/// by the engine speed it was made at. The rating is shown only; it changes neither result nor reward.
/// </summary>
public class DragRaceUI : RaceUI
{
    public enum ShiftRating
    {
        PERFECT = 0,
        GOOD = 1,
        BAD = 2,
    }

    public TimedPopup? perfectSwitchingPopup;
    public TimedPopup? goodSwitchingPopup;
    public TimedPopup? badSwitchingPopup;
    public GearBoxUI? gearBoxUI;
    public VDX_CarControllerV3? car;

    /// <summary>Engine speed over its maximum at the last upshift.</summary>
    public float engineRpmDot;

    private readonly Action<int> gearHandler;

    public DragRaceUI() => gearHandler = OnGearSwitched;

    /// <summary>The rating of the last upshift; none before the first.</summary>
    public ShiftRating? LastRating { get; private set; }

    /// <summary>An upshift was rated: the rating and the engine-speed fraction it was made at.</summary>
    public event Action<ShiftRating, float>? onShiftRated;

    public DragRaceMission? dragRaceMission => ActiveMission as DragRaceMission;

    // The display of a running race is switched off once the player leaves the start zone for the
    // grid, so it listens for its whole life; only its own running drag race takes the shifts.
    protected override void Awake()
    {
        base.Awake();
        GearBoxUI.onGearSwitched += gearHandler;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        GearBoxUI.onGearSwitched -= gearHandler;
    }

    public override void OnCountdownStarted()
    {
        base.OnCountdownStarted();
        LastRating = null;
        car = dragRaceMission?.MissionPlayerCar?.controller;
    }

    public void OnGearUp()
    {
        var mission = RunningRace();
        if (mission is null || !mission.OnGearUp() || !car.Exists() || !(car.maxEngineRPM > 0f))
        {
            return;
        }
        float x = car.engineRPM / car.maxEngineRPM;
        engineRpmDot = x;
        var rating = DragRaceMission.RateShift(x);
        LastRating = rating;
        Show(perfectSwitchingPopup, rating == ShiftRating.PERFECT);
        Show(goodSwitchingPopup, rating == ShiftRating.GOOD);
        Show(badSwitchingPopup, rating == ShiftRating.BAD);
        onShiftRated?.Invoke(rating, x);
    }

    public void OnGearDown() => RunningRace()?.OnGearDown();

    // Every gear lever of the process raises the event: only this display's running drag race hears it.
    private DragRaceMission? RunningRace() =>
        dragRaceMission is { IsRunning: true } mission && mission.ui == this ? mission : null;

    private void OnGearSwitched(int direction)
    {
        if (direction > 0)
        {
            OnGearUp();
        }
        else if (direction < 0)
        {
            OnGearDown();
        }
    }

    private static void Show(TimedPopup? popup, bool shown)
    {
        if (!popup.Exists())
        {
            return;
        }
        if (shown)
        {
            popup.Show();
        }
        else if (popup.IsShown)
        {
            popup.SceneObject.SetActive(false);
        }
    }
}
