using System.Collections;
using CityDrive.Engine;
using CityDrive.Game.Core;
using CityDrive.Game.Missions;
using CityDrive.Game.Ownership;
using CityDrive.Game.Vehicles;

namespace CityDrive.Game.PoliceCrimeTutorial;

/// <summary>
/// The game's opening lesson: on the first visit of the game scene the player, on foot in the
/// garage, is greeted and led to open the driver's door, get in, close the door and drive out of
/// the garage to a marked point. It pays nothing; its completion unlocks the offer of the game
/// tutorial. The lesson moves on only through its display's stages: 0 until the player sits in
/// the car, 1 until the car is out of the garage, 2 until its pages are read.
/// </summary>
public class FirstLaunchMission : Mission
{
    public const float OutOfGarageThreshold = 15f;

    /// <summary>The point outside the garage that ends the drive.</summary>
    public Engine.Transform? outGaragePos;

    public string doorTargetText = string.Empty;
    public string closeDoorTargetText = string.Empty;
    public string enterTargetText = string.Empty;
    public string driveToPlaceText = string.Empty;

    public CarPart? driverDoor;
    public CarPartThumb? doorThumb;
    public CarPartThumb? doorThumbInside;
    public CarEnterThumb? enterThumb;
    public Garage? garage;
    public Collider? garageTrigger;
    public bool destinationMarked;

    private CarManagerV2.Car? car;
    private CarPart? listenedDoor;
    private int garageMask;

    private TutorialMissionUI? Display => ui as TutorialMissionUI;

    public override int GetReward() => 0;

    public override int GetFinalReward() => 0;

    protected override void Awake()
    {
        base.Awake();
        if (ui.Exists())
        {
            ui!.AttachMission(this);
        }
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        GlobalEvents.onPlayerInCarStateChanged -= OnPlayerInCar;
        TutorialMissionStage.onTutorialStageComplete -= OnStageComplete;
    }

    protected override IEnumerator OnMissionStart()
    {
        TutorialMissionStage.onTutorialStageComplete -= OnStageComplete;
        TutorialMissionStage.onTutorialStageComplete += OnStageComplete;
        destinationMarked = false;
        car = gameController?.CurrentCar;
        driverDoor = car?.behaviour?.Get(CarPartType.DOOR_FL);
        (doorThumb, doorThumbInside) = TutorialCarButtons.OfDoor(driverDoor);
        enterThumb = TutorialCarButtons.Enter(car?.controller);
        var carManager = gameController?.carManager;
        garage = carManager.Exists() ? carManager!.CurrentGarage : null;
        garageTrigger = garage.Exists() ? garage!.GetComponent<BoxCollider>() : null;
        if (garageTrigger.Exists())
        {
            // Switched off without the player leaving it: a zone the player leaves shuts the garage on the car.
            garageMask = garage!.mask;
            garage.mask = 0;
            garageTrigger!.Enabled = false;
        }
        if (Display.Exists())
        {
            Display!.StartTutorial();
        }
        // The car cannot move until its door is closed from inside.
        SetCarKinematic(true);
        yield break;
    }

    protected override IEnumerator OnMissionEnd(MissionResult result)
    {
        if (garageTrigger.Exists())
        {
            garageTrigger!.Enabled = true;
            garage!.mask = garageMask;
        }
        ListenToDoor(false);
        GlobalEvents.onPlayerInCarStateChanged -= OnPlayerInCar;
        TutorialMissionStage.onTutorialStageComplete -= OnStageComplete;
        // A lesson left half-way must not leave the car pinned in the garage.
        SetCarKinematic(false);
        yield break;
    }

    protected override void OnMissionReset()
    {
    }

    protected override void OnMissionDisable()
    {
    }

    private void OnStageComplete(TutorialMissionStage stage)
    {
        var display = Display;
        if (!IsRunning || display is null || !display.Owns(stage))
        {
            return;
        }
        switch (display.CurrentStage)
        {
            case 0:
                ListenToDoor(true);
                GlobalEvents.onPlayerInCarStateChanged -= OnPlayerInCar;
                GlobalEvents.onPlayerInCarStateChanged += OnPlayerInCar;
                Target(doorThumb, doorTargetText, withPreview: true);
                break;
            case 1:
                Target(doorThumbInside, closeDoorTargetText, withPreview: true);
                break;
            case 2:
                FinishMission(MissionResult.SUCCESS);
                break;
        }
    }

    private void OnPlayerInCar(bool inCar, VDX_EnterExitCar? enterExit)
    {
        var display = Display;
        if (display is null)
        {
            return;
        }
        if (!inCar)
        {
            Target(enterThumb, enterTargetText, withPreview: false);
        }
        else if (display.CurrentStage == 0)
        {
            display.NextStage();
            ClearTargets();
        }
        else
        {
            Target(doorThumbInside, closeDoorTargetText, withPreview: false);
        }
    }

    private void OnDoorChanged(CarPart part, bool opened)
    {
        bool inCar = gameController is { IsPlayerInCar: true };
        if (inCar && !opened)
        {
            SetCarKinematic(false);
            if (outGaragePos is not null)
            {
                ApplyTarget(outGaragePos, driveToPlaceText, true, true, destinationTargetSprite, false, true);
                if (!destinationMarked)
                {
                    destinationMarked = true;
                    MarkDestinationTarget(outGaragePos, OutOfGarageThreshold, DestinationType.BOTH, OnOutOfGarage);
                }
            }
        }
        else if (inCar)
        {
            Target(doorThumbInside, closeDoorTargetText, withPreview: false);
        }
        else if (opened)
        {
            Target(enterThumb, enterTargetText, withPreview: false);
        }
        else
        {
            Target(doorThumb, doorTargetText, withPreview: false);
        }
    }

    private void OnOutOfGarage()
    {
        var controller = gameController?.CurrentCar?.controller;
        if (controller.Exists())
        {
            CarBehaviour.StopCar(controller!, 1f, null);
        }
        ClearTargets();
        Display?.NextStage();
    }

    private void ListenToDoor(bool listen)
    {
        if (listenedDoor is not null)
        {
            listenedDoor.onOpenStateChanged -= OnDoorChanged;
            listenedDoor = null;
        }
        if (listen && driverDoor.Exists())
        {
            listenedDoor = driverDoor;
            listenedDoor!.onOpenStateChanged += OnDoorChanged;
        }
    }

    private void Target(Component? target, string text, bool withPreview)
    {
        if (target.Exists())
        {
            ApplyTarget(target!.Transform, text, true, withPreview, null, false, true);
        }
    }

    private void SetCarKinematic(bool kinematic)
    {
        var body = car?.rigidbody;
        if (body.Exists())
        {
            body!.isKinematic = kinematic;
        }
    }
}
