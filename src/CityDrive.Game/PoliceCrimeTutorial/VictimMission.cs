/*
 * Plays a mission whose course is held in stage. OnMissionStart places the cast and attaches the
 * handlers, and OnPlayeReachMissionPlace leads, through the pickup if the weapon is not yet owned,
 * to OnWeapon, which marks the people to knock down. The first one to fall fixes the side:
 * OnBanditDown starts the victim's boarding, while OnVictimDown leads to OnCapture and the trunk.
 * Each branch switches on its own finish zone. OnMissionEnd and OnMissionReset detach handlers and
 * restore parents and visibility, so that another run can start from the poses recorded in Awake.
 */
using System.Collections;
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Game.City;
using CityDrive.Game.Core;
using CityDrive.Game.Missions;
using CityDrive.Game.UI;
using CityDrive.Game.Vehicles;

namespace CityDrive.Game.PoliceCrimeTutorial;

/// <summary>
/// Bandits hold a victim in the street. With the weapon of the place in hand the player picks a side
/// by knocking someone down: a bandit, and the victim walks to the car and is driven to safety; the
/// victim, and it goes into the trunk for the bandits' delivery point. Either success makes the
/// place's weapon the player's for good.
/// </summary>
public class VictimMission : Mission
{
    /// <summary>
    /// UNDEFINED lasts until someone is knocked down; the handlers leave it for one of the other
    /// two and do not change sides within a run.
    /// </summary>
    public enum MissionState
    {
        UNDEFINED = 0,
        HELP_VICTIM = 1,
        HELP_MAFIA = 2,
    }

    public const float BANDIT_TARGETS_DELAY = 3f;
    public const float FACING_PERIOD = 0.1f;

    public string allKilledFailReasonText = string.Empty;
    public MissionHuman? victim;
    public MissionHuman[] bandits = Array.Empty<MissionHuman>();
    public SceneObject? deadVictim;
    public Engine.Transform? airportEndTrigger;
    public Engine.Transform? hucksterEndTrigger;
    public Engine.Transform? victimEscapePlace;
    public WeaponPickup? weapon;
    public string banditTargetTextId = string.Empty;
    public string victimTargetTextId = string.Empty;
    public string waitVictimTargetTextId = string.Empty;
    public string takeVictimTargetTextId = string.Empty;
    public string pickupWeaponTargetTextId = string.Empty;
    public Sprite? knockDownTargetSprite;
    public int mafiaReward = 500;
    public int victimReward = 1000;

    /// <summary>
    /// Reset only by OnMissionStart, so it still tells the chosen side when OnMissionEnd,
    /// OnMissionReset and the reward methods read it after the finish.
    /// </summary>
    public MissionState stage;
    public Engine.Transform? playerTransform;
    public Engine.Transform? victimOriginalParent;
    public ButtonThumb? victimThumb;
    public TrunkItem? victimInTrunk;
    public bool weaponPickedUp;
    /// <summary>
    /// World poses taken once in Awake and put back at each start, whatever the previous run did to
    /// the characters.
    /// </summary>
    public readonly Dictionary<MissionHuman, Vector3> originalPositions = new();
    public readonly Dictionary<MissionHuman, Vector3> originalRotations = new();

    private readonly SetupRefusal refusal = new();
    private MissionPassenger? passenger;
    private Action<bool, VDX_EnterExitCar?>? inCarHandler;
    private Action<Weapon?>? weaponHandler;
    private Action<Citizen>? victimDown;
    private Action<Citizen>? banditDown;

    public string? SetupProblem => refusal.Problem;

    /// <summary>The victim waits at the car's door for a free seat.</summary>
    public bool VictimWaitsForSeat => passenger?.Waiting == true;

    /// <summary>
    /// Pays nothing while no side is chosen, whereas GetFinalReward falls back to mafiaReward in
    /// that case.
    /// </summary>
    public int Reward => stage switch
    {
        MissionState.HELP_VICTIM => victimReward,
        MissionState.HELP_MAFIA => mafiaReward,
        _ => 0,
    };

    protected override void Awake()
    {
        inCarHandler = OnPlayerInCarStateChanged;
        weaponHandler = OnWeaponChanged;
        victimDown = OnVictimDown;
        banditDown = OnBanditDown;
        passenger = new MissionPassenger(this);
        base.Awake();
        refusal.Check(this, StaticProblem());
        if (victim.Exists())
        {
            victimOriginalParent = victim.Transform.Parent;
        }
        foreach (var human in Characters())
        {
            originalPositions[human] = human.Transform.Position;
            originalRotations[human] = human.Transform.EulerAngles;
        }
        victimThumb = victim.Exists() ? victim.GetComponentInChildren<ButtonThumb>(includeInactive: true) : null;
        victimThumb?.onClick.AddListener(OnCapture);
        if (weapon.Exists())
        {
            weapon.onInteract.AddListener(OnWeapon);
            // Lasting ownership is granted by OnMissionEnd on success, so picking the weapon up
            // must not unlock it.
            weapon.unlockAtPickup = false;
        }
        foreach (var human in Characters())
        {
            human.SceneObject.SetActive(false);
        }
    }

    /// <summary>
    /// Gives the first reason that applies, or null when the mission can run. The weapon is not
    /// required: without a pickup, OnPlayeReachMissionPlace goes straight on to the targets.
    /// </summary>
    private string? StaticProblem() =>
        !victim.Exists() ? "it has no victim"
        : bandits.Length == 0 ? "it has no bandits"
        : airportEndTrigger is null || hucksterEndTrigger is null ? "it lacks a finish zone for one of its sides"
        : null;

    /// <summary>
    /// Yields the victim first and then the bandits, testing existence during the enumeration, so
    /// callers need no checks of their own for empty or destroyed entries.
    /// </summary>
    private IEnumerable<MissionHuman> Characters()
    {
        if (victim.Exists())
        {
            yield return victim;
        }
        foreach (var bandit in bandits)
        {
            if (bandit.Exists())
            {
                yield return bandit;
            }
        }
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        GlobalEvents.onPlayerInCarStateChanged -= inCarHandler;
        WeaponManager.onWeaponChanged -= weaponHandler;
    }

    public override int GetReward() => mafiaReward;

    public override int GetFinalReward() => stage == MissionState.HELP_VICTIM ? victimReward : mafiaReward;

    protected override IEnumerator StartMissionCoroutine()
    {
        yield return base.StartMissionCoroutine();
        // OnMissionStart merely stops early on a setup problem; the failure itself is declared
        // here, after the base start sequence, and only for a mission that is running.
        if (SetupProblem is not null && IsRunning)
        {
            FinishMission(MissionResult.FAILURE);
        }
    }

    protected override IEnumerator OnMissionStart()
    {
        stage = MissionState.UNDEFINED;
        weaponPickedUp = false;
        victimInTrunk = null;
        // Repeats the check made in Awake, because the victim may have been destroyed since then.
        if (!refusal.Check(this, StaticProblem()))
        {
            yield break;
        }
        // Both zones stay shut until a side is chosen, so the mission cannot be finished by
        // driving into one beforehand.
        SetZone(airportEndTrigger, false);
        SetZone(hucksterEndTrigger, false);
        foreach (var human in Characters())
        {
            human.SceneObject.SetActive(true);
            human.Refresh();
            // Removing before adding keeps one subscription per character even if an earlier run
            // left its handler attached; a doubled handler would treat one fall as two.
            human.onDead -= human == victim ? victimDown : banditDown;
            human.onDead += human == victim ? victimDown : banditDown;
            // The lookup throws for a character that Awake did not record, so nobody may be added
            // to the cast after waking.
            human.Transform.SetPositionAndRotation(originalPositions[human], Maths.Euler(originalRotations[human]));
        }
        var controller = gameController;
        // The point the bandits will look at: the car's door object while driving, otherwise the
        // player on foot. OnPlayerInCarStateChanged keeps it current from here on.
        playerTransform = controller is { IsPlayerInCar: true } ? controller.CurrentCar?.enterExit?.Transform : controller?.fpsInput?.Transform;
        GlobalEvents.onPlayerInCarStateChanged -= inCarHandler;
        GlobalEvents.onPlayerInCarStateChanged += inCarHandler;
        WeaponManager.onWeaponChanged -= weaponHandler;
        WeaponManager.onWeaponChanged += weaponHandler;
        // Brings the pickup's visibility in line with the weapon held right now; the argument is
        // ignored, since the handler reads WeaponManager.CurrentWeapon itself.
        OnWeaponChanged(null);
    }

    private static void SetZone(Engine.Transform? zone, bool active)
    {
        if (zone is not null && zone.SceneObject.Exists())
        {
            zone.SceneObject.SetActive(active);
        }
    }

    /// <summary>
    /// On leaving the car the on-foot transform takes over; if there is none, the last known
    /// transform is kept rather than replaced by null.
    /// </summary>
    private void OnPlayerInCarStateChanged(bool inCar, VDX_EnterExitCar? car) =>
        playerTransform = inCar && car.Exists() ? car.Transform : gameController?.fpsInput?.Transform ?? playerTransform;

    private void OnWeaponChanged(Weapon? _)
    {
        if (weapon.Exists())
        {
            // The pickup hides while the player holds its weapon.
            weapon.SceneObject.SetActive(WeaponManager.CurrentWeapon?.id != weapon.weaponId);
        }
    }

    public override void OnPlayeReachMissionPlace()
    {
        // With no pickup, or with its weapon already owned, there is nothing to fetch and the
        // knock-down targets come at once. A pickup without a weapon record still gets a target,
        // only without an icon.
        if (!weapon.Exists() || weapon.weapon is { Available: true })
        {
            OnWeapon();
            return;
        }
        ApplyTarget(weapon.Transform, pickupWeaponTargetTextId, true, true, weapon.weapon?.icon, false, true);
    }

    private void OnWeapon()
    {
        // Reached both from the pickup's interaction and from OnPlayeReachMissionPlace;
        // weaponPickedUp lets just the first call of a run set the targets.
        if (!IsRunning || weaponPickedUp)
        {
            return;
        }
        weaponPickedUp = true;
        ClearTargets();
        AddTarget(Chest(victim!), victimTargetTextId, true, true, knockDownTargetSprite, false, true);
        // The victim is marked at once and the bandits three seconds later.
        CoroutineUtility.Do(this, () =>
        {
            // The mission may have ended during the delay, and targets must not appear after that.
            if (Finished || !IsRunning)
            {
                return;
            }
            foreach (var bandit in bandits)
            {
                if (bandit.Exists())
                {
                    AddTarget(Chest(bandit), banditTargetTextId, true, false, knockDownTargetSprite, false, true);
                }
            }
        }, BANDIT_TARGETS_DELAY);
    }

    /// <summary>
    /// Targets sit at chest height; a model without that bone gets them at its root.
    /// </summary>
    private static Engine.Transform Chest(MissionHuman human) => human.GetBoneTransform(HumanBodyBones.Chest) ?? human.Transform;

    private void OnBanditDown(Citizen _)
    {
        if (!IsRunning)
        {
            return;
        }
        // What a fallen bandit means depends on stage. In UNDEFINED it chooses the victim's side,
        // in HELP_MAFIA it betrays the chosen side and fails the mission, and in HELP_VICTIM it
        // changes nothing. With three bandits, the first fall decides and the other two are
        // ignored.
        if (stage == MissionState.HELP_MAFIA)
        {
            if (ui.Exists())
            {
                ui.SetFailReasonText(allKilledFailReasonText, true);
            }
            FinishMission(MissionResult.FAILURE);
            return;
        }
        if (stage != MissionState.UNDEFINED)
        {
            return;
        }
        ClearTargets();
        stage = MissionState.HELP_VICTIM;
        StartRoutine(FaceThePlayer());
        var human = victim!;
        // The rescued victim must not be knocked down on the way; OnMissionEnd and OnMissionReset
        // make it hittable again.
        human.hittable = false;
        SetZone(airportEndTrigger, true);
        AddTarget(Chest(human), waitVictimTargetTextId, true, false, null, false, true);
        if (gameController?.CurrentCar?.behaviour is { } car && car.Exists())
        {
            // A car whose seats are all taken keeps the victim waiting at the door, not failing.
            passenger!.Board(human, car, null, OnVictimSeated);
        }
    }

    /// <summary>
    /// The zone has been on since OnBanditDown, but the player is directed to it only once the
    /// victim has a seat.
    /// </summary>
    private void OnVictimSeated(MissionHuman human, SitPlace seat) =>
        ApplyTarget(airportEndTrigger, destinationTargetTextId, true, true, destinationTargetSprite, false, true);

    private void OnVictimDown(Citizen _)
    {
        // Counts only while no side is chosen, so a fall after the victim's side was taken cannot
        // switch the mission over.
        if (!IsRunning || stage != MissionState.UNDEFINED)
        {
            return;
        }
        ClearTargets();
        stage = MissionState.HELP_MAFIA;
        // The thumb's click is wired to OnCapture in Awake, so showing it is what lets the player
        // load the victim.
        if (victimThumb.Exists())
        {
            victimThumb.SceneObject.SetActive(true);
        }
        foreach (var bandit in bandits)
        {
            if (bandit.Exists())
            {
                bandit.SetStage(0);
            }
        }
        AddTarget(Chest(victim!), takeVictimTargetTextId, true, true, null, false, true);
    }

    /// <summary>The lying victim's button: into the open trunk, when it has room.</summary>
    public void OnCapture()
    {
        // The last condition stops a second press from taking another trunk slot for the same
        // victim. The popups below leave the state untouched, so the player can open or empty the
        // trunk and press again.
        if (!IsRunning || stage != MissionState.HELP_MAFIA || victimInTrunk is not null)
        {
            return;
        }
        var car = gameController?.CurrentCar?.behaviour;
        if (!car.Exists() || !car.IsCarPartOpened(CarPartType.TRUNK))
        {
            UIPopup.ShowPopup(UIPopup.PopupConfig.Type.OPEN_TRUNK, ObjectTransportationMission.POPUP_TIME, ObjectTransportationMission.POPUP_FADE_TIME);
            return;
        }
        var trunk = CarTrunk;
        var body = deadVictim;
        var slot = trunk.Exists() && body.Exists() ? trunk.PutNext(body) : null;
        if (slot is null)
        {
            // The pay is for a victim in the trunk: with no room the victim stays where it lies.
            UIPopup.ShowPopup(UIPopup.PopupConfig.Type.TRUNK_FULL, ObjectTransportationMission.POPUP_TIME, ObjectTransportationMission.POPUP_FADE_TIME);
            return;
        }
        // The body object takes the victim's place only after a slot was obtained: one is shown
        // and the other hidden, so both are never visible through this swap.
        body!.SetActive(true);
        victimInTrunk = slot;
        victim!.SceneObject.SetActive(false);
        if (victimThumb.Exists())
        {
            victimThumb.SceneObject.SetActive(false);
        }
        SetZone(hucksterEndTrigger, true);
        ApplyTarget(hucksterEndTrigger, destinationTargetTextId, true, true, destinationTargetSprite, false, true);
    }

    /// <summary>
    /// Turns the bandits still standing toward playerTransform about ten times a second until the
    /// mission finishes. Knocked-down ones are tested on each pass, so a bandit stops turning once
    /// it falls.
    /// </summary>
    private IEnumerator FaceThePlayer()
    {
        foreach (var bandit in bandits)
        {
            if (bandit.Exists() && !bandit.IsKnockedDown)
            {
                bandit.SetStage(2);
            }
        }
        var wait = new WaitForSeconds(FACING_PERIOD);
        while (Started && !Finished)
        {
            foreach (var bandit in bandits)
            {
                if (bandit.Exists() && !bandit.IsKnockedDown && playerTransform is not null)
                {
                    var look = playerTransform.Position - bandit.Transform.Position;
                    // Dropping the height keeps bandits upright when the player is above or below.
                    // From (0, 0, 0) to a player at (3, 2, 4), look becomes (3, 0, 4) and the
                    // heading (0.6, 0, 0.8).
                    look.Y = 0f;
                    // The limit is a squared length, so it means one thousandth of a unit;
                    // normalizing a zero vector would give NaN and spoil the rotation.
                    if (look.LengthSquared() > 1e-6f)
                    {
                        bandit.Transform.Rotation = Maths.LookRotation(Vector3.Normalize(look), Vector3.UnitY);
                    }
                }
            }
            yield return wait;
        }
        foreach (var bandit in bandits)
        {
            if (bandit.Exists() && !bandit.IsKnockedDown)
            {
                bandit.SetStage(0);
            }
        }
    }

    protected override IEnumerator OnMissionEnd(MissionResult result)
    {
        // Boarding is ended before the victim is taken out of the car below.
        passenger?.Stop();
        GlobalEvents.onPlayerInCarStateChanged -= inCarHandler;
        WeaponManager.onWeaponChanged -= weaponHandler;
        if (deadVictim.Exists())
        {
            deadVictim.SetActive(false);
        }
        if (victimThumb.Exists())
        {
            victimThumb.SceneObject.SetActive(false);
        }
        var human = victim;
        if (human.Exists())
        {
            if (human.IsInCar)
            {
                // The seat is reached through the victim, so it is freed before the victim leaves
                // the car.
                human.SitPlace?.Free();
                human.GetOutFromCar(victimOriginalParent);
            }
            if (victimInTrunk is { } slot && slot.Exists())
            {
                slot.Get(victimOriginalParent);
                victimInTrunk = null;
            }
            human.hittable = true;
        }
        foreach (var character in Characters())
        {
            // Removing a handler that is not attached does nothing, so both are removed without
            // asking which role the character has.
            character.onDead -= victimDown;
            character.onDead -= banditDown;
        }
        // Only a rescued victim walks off; after any other ending OnMissionReset hides it with the
        // rest.
        if (result == MissionResult.SUCCESS && stage == MissionState.HELP_VICTIM && human.Exists())
        {
            human.Refresh();
            if (CityLifeSettings.Instance is { } settings)
            {
                human.SetWalkableArea(settings.allWalkableAreas);
            }
            if (victimEscapePlace is not null && human.agent.Exists() && human.agent.isOnGraph)
            {
                human.walkable = true;
                human.agent.Enabled = true;
                void Arrived(Citizen c, Vector3 _)
                {
                    // Detaches itself on the first arrival, so that reaching a destination in a
                    // later run does not hide the victim.
                    c.onReachDestination -= Arrived;
                    c.SceneObject.SetActive(false);
                }
                human.onReachDestination += Arrived;
                human.MoveToPosition(victimEscapePlace.Position);
            }
        }
        // Success on either side earns the weapon; the buttons are refreshed afterwards so that
        // they reflect the new Available value.
        if (result == MissionResult.SUCCESS && weapon.Exists() && weapon.weapon is { } record)
        {
            record.Available = true;
            WeaponManager.Instance?.UI?.RefreshWeaponButtons();
        }
        yield return null;
    }

    protected override void OnMissionReset()
    {
        var human = victim;
        if (human.Exists() && victimOriginalParent is not null)
        {
            human.Transform.SetParent(victimOriginalParent, worldPositionStays: true);
        }
        if (deadVictim.Exists())
        {
            deadVictim.Transform.SetParent(victimOriginalParent, worldPositionStays: true);
            deadVictim.SetActive(false);
        }
        if (victimThumb.Exists())
        {
            victimThumb.SceneObject.SetActive(false);
        }
        // A rescued victim may still be on its way to victimEscapePlace, so it is left visible
        // here and Arrived hides it. After HELP_MAFIA, or a failure, the whole cast is hidden.
        bool walkingAway = stage == MissionState.HELP_VICTIM && Result == MissionResult.SUCCESS;
        foreach (var character in Characters())
        {
            if (!(walkingAway && character == human))
            {
                character.SceneObject.SetActive(false);
            }
        }
        if (human.Exists())
        {
            human.hittable = true;
        }
    }

    protected override void OnMissionDisable()
    {
        if (deadVictim.Exists())
        {
            deadVictim.SetActive(false);
        }
    }
}
