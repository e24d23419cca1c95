/*
 * Moves the mission forward through callbacks instead of one long script. OnMissionStart mends the
 * glass, subscribes the handlers and loads the parked car; the glass, in-car and destination
 * callbacks then replace the player's target step by step. isCarJacked and isPlayerEscaped record
 * how far the run has got and decide which target a return to the car shows. The handler delegates
 * are made in Awake, which must run before anything subscribes. OnMissionEnd drops the run's
 * subscriptions, shuts the parked car down and, if it was jacked, puts the player's own car in its
 * place.
 */
using System.Collections;
using CityDrive.Engine;
using CityDrive.Game.City;
using CityDrive.Game.Core;
using CityDrive.Game.Missions;
using CityDrive.Game.Ownership;
using CityDrive.Game.Vehicles;

namespace CityDrive.Game.PoliceCrimeTutorial;

/// <summary>
/// Steal a parked car: on foot, smash its door glass with a hand weapon, get in, drive to the escape
/// place and on to the end zone while the own car waits at the scene. The clock starts when the glass
/// breaks and stops at the escape place. The first time, help pages show, one of which turns when
/// the expected weapon is taken.
/// </summary>
public class CarjackingMission : TimedMission
{
    public TutorialMissionStage? tutorial;
    public int reward = 1000;
    public Engine.Transform? carTransform;
    public string carPath = string.Empty;
    public Brokable? doorToBroke;
    public Engine.Transform? doorHitPosition;
    public Sprite? smashTargetSprite;
    public Engine.Transform? escapePlace;
    public Engine.Transform? endTrigger;
    public string targetWeaponId = string.Empty;
    public bool showTutorialAlways;
    public string smashTargetTextId = string.Empty;
    public string jackCarTargetTextId = string.Empty;
    public string escapeTargeTextId = string.Empty;
    public string backInCarTargetTextId = string.Empty;

    /// <summary>
    /// Set on the first entry into the parked car and kept when the player steps out, so it means
    /// "entered in this run", not "sitting in it now".
    /// </summary>
    public bool isCarJacked;
    public bool isPlayerEscaped;

    private readonly SetupRefusal refusal = new();
    private Action<TutorialMissionStage>? stageHandler;
    private Action<bool, VDX_EnterExitCar?>? inCarHandler;
    private Action<Brokable, bool>? glassHandler;
    private Action<Weapon?>? weaponHandler;
    /// <summary>
    /// Guards the subscription: the help stage can be started more than once in a run, but
    /// weaponHandler must be added only once or the page would turn twice.
    /// </summary>
    private bool listensToWeapons;

    public string? SetupProblem => refusal.Problem;

    /// <summary>
    /// Stored under missionID plus "_tutorial", so missions sharing an id would share this flag.
    /// Only a stored 1 counts as viewed.
    /// </summary>
    public bool TutorialViewed
    {
        get => GameData.GetInt(missionID + "_tutorial") == 1;
        set => GameData.SetInt(missionID + "_tutorial", value ? 1 : 0);
    }

    /// <summary>The help pages wait for the expected weapon.</summary>
    public bool WaitsForWeapon => listensToWeapons;

    protected override void Awake()
    {
        // One delegate is made per handler, and the repeated -= and += pairs reuse it.
        stageHandler = OnTutorialStageComplete;
        inCarHandler = OnPlayerInCarStateChanged;
        glassHandler = OnGlassStateChanged;
        weaponHandler = OnWeaponChanged;
        base.Awake();
        // Keeps the clock from starting with the mission; OnGlassStateChanged starts it. Set after
        // base.Awake so that the base cannot overwrite it.
        timerAtStart = false;
        refusal.Check(this, StaticProblem());
    }

    /// <summary>
    /// Returns the first missing piece of setup, or null when the mission can run. OnMissionStart
    /// asks again before it uses the fields, and the later null-forgiving uses of doorToBroke,
    /// carTransform and escapePlace rest on that check.
    /// </summary>
    private string? StaticProblem() =>
        doorToBroke is null ? "it has no door glass to smash"
        : carTransform is null || string.IsNullOrEmpty(carPath) ? "it has no parked car"
        : escapePlace is null ? "it has no escape place"
        : null;

    protected override void OnEnable()
    {
        base.OnEnable();
        // Removing first makes repeated enabling harmless: taking off a handler that is not there
        // does nothing, and a second copy can never build up.
        TutorialMissionStage.onTutorialStageComplete -= stageHandler;
        TutorialMissionStage.onTutorialStageComplete += stageHandler;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        TutorialMissionStage.onTutorialStageComplete -= stageHandler;
        StopListeningToWeapons();
        // OnMissionStart adds this handler, but the event is static and would go on calling a
        // disabled mission, so it is dropped here too.
        GlobalEvents.onPlayerInCarStateChanged -= inCarHandler;
    }

    public override int GetReward() => reward;

    public override int GetFinalReward() => reward;

    private void OnTutorialStageComplete(TutorialMissionStage stage)
    {
        // The event is static and can report stages of other missions; only this mission's own
        // stage marks its help as viewed.
        if (stage == tutorial)
        {
            TutorialViewed = true;
        }
    }

    protected override IEnumerator OnMissionStart()
    {
        yield return base.OnMissionStart();
        isCarJacked = false;
        isPlayerEscaped = false;
        // The setup is checked again at the start of a run, because the fields may have changed
        // since Awake. A refused run stops before the glass, the events or the car are touched.
        RunRefused = !refusal.Check(this, StaticProblem());
        if (RunRefused)
        {
            yield break;
        }
        // Reset comes before the glass handler is added, so a state change raised by the mending
        // cannot start the clock.
        doorToBroke!.Reset();
        GlobalEvents.onPlayerInCarStateChanged -= inCarHandler;
        GlobalEvents.onPlayerInCarStateChanged += inCarHandler;
        doorToBroke.onBrokenStateChanged -= glassHandler;
        doorToBroke.onBrokenStateChanged += glassHandler;
        // Remembered before the parked car exists. It is null when the player has no current car,
        // and OnMissionEnd then skips the steps that need it.
        OriginPlayerCar = gameController?.CurrentCar;
        var loader = new ResourcesInstantiationHelper(carPath);
        yield return loader.LoadAndInstantiateAsync(Transform, carTransform!.Position, carTransform.Rotation);
        // A car that fails to load refuses the run, with its path in the message. MissionPlayerCar
        // is set only on success.
        if (loader.instance is null)
        {
            RunRefused = !refusal.Check(this, "its parked car " + carPath + " could not be made");
            yield break;
        }
        MissionPlayerCar = new CarManagerV2.Car(loader.instance);
    }

    public override void OnPlayeReachMissionPlace()
    {
        if (IsRunning && doorHitPosition is not null)
        {
            ApplyTarget(doorHitPosition, smashTargetTextId, true, true, smashTargetSprite, false, true);
        }
    }

    private void OnGlassStateChanged(Brokable glass, bool broken)
    {
        if (!IsRunning)
        {
            return;
        }
        StartMissionTimer();
        if (broken)
        {
            TargetTheGetInButton(jackCarTargetTextId);
        }
    }

    /// <summary>
    /// Serves both the first entry and a later return, with only the text differing. Without a
    /// mission car or an enter button the present target stays.
    /// </summary>
    private void TargetTheGetInButton(string text)
    {
        if (TutorialCarButtons.Enter(MissionPlayerCar?.controller) is { } enter)
        {
            ApplyTarget(enter.Transform, text, true, true, null, false, true);
        }
    }

    /// <summary>
    /// Any car but the parked one can only bring up the help pages; the parked car moves the
    /// mission on. For example, in, out and in again before the escape place gives the escape
    /// target, then the enter button with the "back in" text, then the escape target again.
    /// </summary>
    private void OnPlayerInCarStateChanged(bool inCar, VDX_EnterExitCar? car)
    {
        if (!IsRunning || car is null)
        {
            return;
        }
        if (MissionPlayerCar?.enterExit != car)
        {
            // Leaving the own car at the scene: the help pages, for a player who has not had them
            // and holds nothing to smash the glass with.
            if (!isCarJacked && ((!TutorialViewed && WeaponManager.CurrentWeapon is null) || (showTutorialAlways && Platform.IsDevelopmentBuild)) && tutorial.Exists())
            {
                tutorial.StartStage();
                if (!listensToWeapons)
                {
                    WeaponManager.onWeaponChanged += weaponHandler;
                    listensToWeapons = true;
                }
            }
            return;
        }
        if (inCar)
        {
            // Tested before isCarJacked is set below, so the escape place is marked as a
            // destination once per run, however often the player gets in and out.
            if (!isCarJacked)
            {
                MarkDestinationTarget(escapePlace!, MISSION_PLACE_DISTANCE_TRESHOLD, DestinationType.BOTH, OnEscaped);
            }
            isCarJacked = true;
            if (isPlayerEscaped)
            {
                ApplyTarget(endTrigger, destinationTargetTextId, true, true, destinationTargetSprite, false, true);
            }
            else
            {
                ApplyTarget(escapePlace, escapeTargeTextId, true, true, destinationTargetSprite, false, true);
            }
        }
        else if (isCarJacked)
        {
            TargetTheGetInButton(backInCarTargetTextId);
        }
    }

    private void OnWeaponChanged(Weapon? weapon)
    {
        // Another weapon, or none, leaves the subscription in place, so the help page goes on
        // waiting.
        if (weapon is null || weapon.id != targetWeaponId)
        {
            return;
        }
        // Unsubscribed before the page turns, so taking the expected weapon again cannot skip a
        // further page.
        StopListeningToWeapons();
        if (tutorial.Exists())
        {
            tutorial.Next();
        }
    }

    private void StopListeningToWeapons()
    {
        if (listensToWeapons)
        {
            WeaponManager.onWeaponChanged -= weaponHandler;
            listensToWeapons = false;
        }
    }

    private void OnEscaped()
    {
        isPlayerEscaped = true;
        StopMissionTimer();
        ApplyTarget(endTrigger, destinationTargetTextId, true, true, destinationTargetSprite, false, true);
        // Works the handles of those parts of the own car that are still open; shut parts are left
        // alone. With no own car there is nothing to do.
        if (OriginPlayerCar?.behaviour is { } own && own.Exists())
        {
            foreach (var part in own.parts)
            {
                if (part.Exists() && part.IsOpened && part.Interactive is { } handle && handle.Exists())
                {
                    handle.StartInteraction();
                }
            }
        }
    }

    protected override IEnumerator OnMissionEnd(MissionResult result)
    {
        yield return base.OnMissionEnd(result);
        if (doorToBroke.Exists())
        {
            doorToBroke.onBrokenStateChanged -= glassHandler;
        }
        GlobalEvents.onPlayerInCarStateChanged -= inCarHandler;
        StopListeningToWeapons();
        var parked = MissionPlayerCar;
        if (parked?.controller is { } controller && controller.Exists())
        {
            controller.lowBeamHeadLightsOn = false;
            controller.highBeamHeadLightsOn = false;
            controller.indicatorsOn = VDX_CarControllerV3.IndicatorsOn.Off;
            controller.KillEngine();
        }
        var own = OriginPlayerCar;
        // A run begun on foot has no own car to put the player into.
        if (gameController is { IsPlayerInCar: true } && own?.enterExit is { } ownEnter && ownEnter.Exists())
        {
            GlobalEvents.OnPlayerInCarStateChanged(true, ownEnter);
        }
        // The pose must be copied before the parked car is destroyed below. If the car was never
        // jacked, the own car stays where it was left.
        if (isCarJacked && own is not null && parked is not null && own.sceneObject.Exists() && parked.sceneObject.Exists())
        {
            own.transform.SetPositionAndRotation(parked.transform.Position, parked.transform.Rotation);
        }
        if (parked is not null)
        {
            OnDestroyPlayerCar(parked);
        }
        MissionPlayerCar = null;
        OriginPlayerCar = null;
    }

    protected override void OnMissionReset()
    {
    }

    protected override void OnMissionDisable()
    {
    }
}
