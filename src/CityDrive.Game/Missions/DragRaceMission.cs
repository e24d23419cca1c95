using System.Collections;
using CityDrive.Engine;
using CityDrive.Game.Ownership;
using CityDrive.Game.PoliceCrimeTutorial;
using CityDrive.Game.Vehicles;

namespace CityDrive.Game.Missions;

/// <summary>
/// A straight race: no car can steer, and the player shifts up by hand with the gear lever, each
/// upshift rated by the engine speed it was made at. A one-time tutorial teaches the first upshift.
/// </summary>
public class DragRaceMission : RaceMission
{
    /// <summary>Upshifts above this fraction of the maximum engine speed (up to it inclusive) are perfect.</summary>
    public const float PERFECT_SWITCH_RPM_DOT = 0.925f;

    /// <summary>Upshifts above this fraction (up to it inclusive) are perfect, below it good.</summary>
    public const float GOOD_SWITCH_RPM_DOT = 0.875f;

    /// <summary>Upshifts at this fraction or lower are bad.</summary>
    public const float BAD_SWITCH_RPM_DOT = 0.8f;

    /// <summary>Show the tutorial at every run; development builds only.</summary>
    public bool alwaysShowTutorial;

    public SimpleTutorialUI? tutorial;
    public bool tutorialViewed;

    private readonly Action<int> tutorialGearHandler;
    private bool listensToTutorial;

    public DragRaceMission() => tutorialGearHandler = OnTutorialGearSwitched;

    /// <summary>The rating of an upshift made at a fraction of the maximum engine speed.</summary>
    public static DragRaceUI.ShiftRating RateShift(float rpmDot)
    {
        if (rpmDot > GOOD_SWITCH_RPM_DOT && rpmDot <= PERFECT_SWITCH_RPM_DOT)
        {
            return DragRaceUI.ShiftRating.PERFECT;
        }
        if (rpmDot > BAD_SWITCH_RPM_DOT && rpmDot <= GOOD_SWITCH_RPM_DOT)
        {
            return DragRaceUI.ShiftRating.GOOD;
        }
        return DragRaceUI.ShiftRating.BAD;
    }

    public DragRaceUI? dragRaceUI => ui as DragRaceUI;

    private VDX_CarControllerV3? PlayerController => MissionPlayerCar?.controller is { } c && c.Exists() ? c : null;

    protected override void Awake()
    {
        base.Awake();
        if (!tutorial.Exists() && ui.Exists())
        {
            tutorial = ui.SceneObject.GetComponentInChildren<SimpleTutorialUI>(includeInactive: true);
        }
        if (tutorial.Exists())
        {
            tutorial.SceneObject.SetActive(false);
        }
        if (ui is not DragRaceUI)
        {
            // Without the drag display there is no gear lever: the car would stay in first gear.
            Engine.Log.ErrorFormat("Drag race {0}: its display is not a drag race display", missionID);
        }
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        StopListeningToTutorial();
    }

    /// <summary>Shifts the player's car one gear up; false in the top gear, where nothing changes.</summary>
    public bool OnGearUp()
    {
        var car = PlayerController;
        if (car is null || car.currentGear >= car.totalGears - 1)
        {
            return false;
        }
        car.ChangeGear(car.currentGear + 1);
        return true;
    }

    /// <summary>Shifts the player's car one gear down, except while the tutorial is open.</summary>
    public void OnGearDown()
    {
        if (tutorial.Exists() && tutorial.SceneObject.ActiveSelf)
        {
            return;
        }
        var car = PlayerController;
        if (car is not null && car.currentGear > 0)
        {
            car.ChangeGear(car.currentGear - 1);
        }
    }

    protected override void OnMissionReset()
    {
        base.OnMissionReset();
        bool forced = alwaysShowTutorial && Platform.IsDevelopmentBuild;
        // Without a tutorial there is nothing to show.
        tutorialViewed = !tutorial.Exists() || (tutorial.IsViewed && !forced);
    }

    protected override IEnumerator OnMissionStart()
    {
        yield return base.OnMissionStart();
        SetDragMode(true);
    }

    protected override CarManagerV2.Car? OnCreatePlayerCar()
    {
        var car = base.OnCreatePlayerCar();
        if (car is not null)
        {
            FreezeRotation(car);
            if (car.controller.Exists())
            {
                car.controller.LockSteering = true;
                car.controller.automaticGear = false;
            }
        }
        return car;
    }

    public override CarManagerV2.Car OnCreateOpponent(int index)
    {
        var car = base.OnCreateOpponent(index);
        FreezeRotation(car);
        if (car.aiController.Exists())
        {
            car.aiController.LockSteering = true;
        }
        return car;
    }

    protected override void OnTimerUpdate(float time)
    {
        base.OnTimerUpdate(time);
        var car = PlayerController;
        if (tutorialViewed || car is null || !(car.maxEngineRPM > 0f) || car.engineRPM / car.maxEngineRPM <= GOOD_SWITCH_RPM_DOT)
        {
            return;
        }
        tutorial!.ForceShow();
        tutorialViewed = true;
        if (dragRaceUI?.gearBoxUI is { } lever && lever.Exists())
        {
            lever.SceneObject.SetActive(false);
        }
        if (!listensToTutorial)
        {
            GearBoxUI.onGearSwitched += tutorialGearHandler;
            listensToTutorial = true;
        }
    }

    protected override IEnumerator OnMissionEnd(MissionResult result)
    {
        yield return base.OnMissionEnd(result);
        // A tutorial still open at the line closes with the race, and the lever is back for the next run.
        if (listensToTutorial)
        {
            if (tutorial.Exists())
            {
                tutorial.Hide();
            }
            if (dragRaceUI?.gearBoxUI is { } lever && lever.Exists())
            {
                lever.SceneObject.SetActive(true);
            }
        }
        StopListeningToTutorial();
        SetDragMode(false);
    }

    // The tutorial's own lever taught the upshift: the race's lever comes back.
    private void OnTutorialGearSwitched(int direction)
    {
        if (direction != 1)
        {
            return;
        }
        if (dragRaceUI?.gearBoxUI is { } lever && lever.Exists())
        {
            lever.SceneObject.SetActive(true);
        }
        if (tutorial.Exists())
        {
            tutorial.MarkViewed();
            tutorial.Hide();
        }
        StopListeningToTutorial();
    }

    private void StopListeningToTutorial()
    {
        if (listensToTutorial)
        {
            GearBoxUI.onGearSwitched -= tutorialGearHandler;
            listensToTutorial = false;
        }
    }

    private static void SetDragMode(bool on)
    {
        if (gameController?.carCanvas?.mobileButtons is { } buttons && buttons.Exists())
        {
            buttons.DragMode = on;
            buttons.RefreshControllersUI();
        }
    }

    private static void FreezeRotation(CarManagerV2.Car car)
    {
        if (car.rigidbody.Exists())
        {
            car.rigidbody.constraints |= RigidbodyConstraints.FreezeRotation;
        }
    }
}
