/*
 * Runs a timed shooting round on foot. OnMissionStart finds the targets and the weapon pickup
 * among its children, lowers the targets and subscribes to their events. The first pickup starts
 * the countdown, whose completion raises a target and starts the clock. A hit comes back through
 * OnTargetStateChanged, which adds the reward and raises the next target, until OnTimerEnd turns
 * the count into a result and OnMissionEnd unsubscribes and settles the weapon. A gallery without
 * a target or pickup is refused in Awake and cannot be started.
 */
using System.Collections;
using CityDrive.Engine;
using CityDrive.Game.City;
using CityDrive.Game.Missions;

namespace CityDrive.Game.PoliceCrimeTutorial;

/// <summary>
/// The shooting gallery, on foot: take the gallery's weapon, watch the countdown, then knock down
/// pop-up targets one standing at a time until the clock runs out. Enough targets win the run and
/// make the weapon the player's for good.
/// </summary>
public class ShootingGalleryMission : TimedMission
{
    public int rewardPerTarget = 100;
    public int neededTargetsToComplete = 10;
    public string weaponTargetTextId = string.Empty;

    public ShootingTarget[] targets = Array.Empty<ShootingTarget>();
    public WeaponPickup? weapon;
    /// <summary>
    /// Index of the target raised last; -1 before the first, so that the first draw may land on any
    /// index.
    /// </summary>
    public int currentTarget = -1;
    public bool weaponPickedUp;
    public bool missionStartedInsideCar;

    private Action<ShootingTarget, bool>? targetHandler;
    private Action<Weapon?>? weaponChangedHandler;
    private Action? weaponHandler;

    public int CurrentReward { get; private set; }

    public int ShootedTargets { get; private set; }

    /// <summary>The gallery has no target to raise; it is not offered.</summary>
    public bool Refused { get; private set; }

    /// <summary>
    /// The sum for a bare win, 100 * 10 = 1000 by default. GetFinalReward gives what was really
    /// shot, so 13 hits make 1300.
    /// </summary>
    public override int GetReward() => rewardPerTarget * neededTargetsToComplete;

    public override int GetFinalReward() => CurrentReward;

    protected override void Awake()
    {
        // Placed from its own template it cannot name the scene's display of its kind; it takes that one.
        if (!ui.Exists())
        {
            ui = World.FindObjectOfType<ShootingGalleryMissionUI>(includeInactive: true);
        }
        base.Awake();
        moveMissionPlaceFirst = false;
        targetHandler = OnTargetStateChanged;
        weaponChangedHandler = OnWeaponChanged;
        weaponHandler = OnWeaponInteract;
        if (GetComponentsInChildren<ShootingTarget>(includeInactive: true).Length == 0)
        {
            Refused = true;
            Engine.Log.ErrorFormat("Shooting gallery {0} has no target; it is not offered.", missionID);
        }
        else if (GetComponentInChildren<WeaponPickup>(includeInactive: true) is null)
        {
            Refused = true;
            Engine.Log.ErrorFormat("Shooting gallery {0} has no weapon pickup; it is not offered.", missionID);
        }
    }

    /// <summary>
    /// Refused forces hideAll, which keeps the trigger hidden whatever the caller asks for.
    /// </summary>
    public override void ManageMissionTrigger(MissionTrigger trigger, bool hideAll) => base.ManageMissionTrigger(trigger, hideAll || Refused);

    protected override IEnumerator StartMissionCoroutine()
    {
        // Guards a start that does not come through the hidden trigger.
        if (Refused)
        {
            yield break;
        }
        yield return base.StartMissionCoroutine();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        // The weapon event is static, so without this it would go on calling a disabled gallery.
        Unsubscribe();
    }

    protected override IEnumerator OnMissionStart()
    {
        yield return base.OnMissionStart();
        targets = GetComponentsInChildren<ShootingTarget>(includeInactive: true);
        weapon = GetComponentInChildren<WeaponPickup>(includeInactive: true);
        if (weapon is not null)
        {
            // OnMissionEnd leaves this listener attached, so it is removed before being added;
            // otherwise a second run would handle one pickup twice.
            weapon.onInteract.RemoveListener(weaponHandler!);
            weapon.onInteract.AddListener(weaponHandler!);
            // Picking the weapon up must not unlock it; OnMissionEnd does that after a win.
            weapon.unlockAtPickup = false;
        }
        CurrentReward = 0;
        ShootedTargets = 0;
        weaponPickedUp = false;
        currentTarget = -1;
        weapon?.SceneObject.SetActive(true);
        foreach (var target in targets)
        {
            // Lowered before subscribing, because Down raises the same event as a hit and the
            // scoring handler should not receive it.
            target.Down(false);
            target.onTargetStateChanged += targetHandler;
        }
        WeaponManager.onWeaponChanged += weaponChangedHandler;
        if (missionPlace is not null)
        {
            MarkDestinationTarget(missionPlace, 2f, DestinationType.PLAYER, OnPlayeReachMissionPlace);
            ApplyTarget(missionPlace, destinationTargetTextId, true, true, destinationTargetSprite, false, true);
        }
        else
        {
            // With no place to walk to, the arrival step runs at once and points to the weapon.
            OnPlayeReachMissionPlace();
        }
        // Remembered now because the player may leave the car during the run; OnMissionEnd uses it
        // to decide whether to move the car back.
        missionStartedInsideCar = gameController?.IsPlayerInCar == true;
    }

    public override void OnPlayeReachMissionPlace()
    {
        if (weapon is not null)
        {
            ApplyTarget(weapon.Transform, weaponTargetTextId, true, true, null, false, true);
        }
    }

    private void OnWeaponInteract()
    {
        if (!IsRunning || weapon is null)
        {
            return;
        }
        weapon.SceneObject.SetActive(false);
        // Taking the weapon again later in the run only hides the pickup; the countdown belongs to
        // the first time.
        if (weaponPickedUp)
        {
            return;
        }
        weaponPickedUp = true;
        ClearTargets();
        StartCountDown();
    }

    private void OnWeaponChanged(Weapon? held)
    {
        if (weapon is null || !IsRunning)
        {
            return;
        }
        // The pickup shows until first taken, and again whenever the hand is empty or holds
        // another weapon, so the player can get the gallery's weapon back.
        bool show = !weaponPickedUp || held is null || held.id != weapon.weaponId;
        weapon.SceneObject.SetActive(show);
    }

    public override void StartCountDown()
    {
        var countdown = CountdownController.Instance;
        if (!countdown.Exists())
        {
            // Without a countdown controller nothing would report completion, so the round begins
            // directly.
            OnCountdownCompleted();
            return;
        }
        if (ui is ShootingGalleryMissionUI display)
        {
            countdown.AddCallback(display);
        }
        countdown.StartCountDownWithoutUI(true, this);
    }

    public override void OnCountdownCompleted()
    {
        base.OnCountdownCompleted();
        // The run may have ended during the countdown; then neither a target nor the clock may
        // start.
        if (!IsRunning)
        {
            return;
        }
        RaiseNextTarget();
        StartMissionTimer();
    }

    /// <summary>A new target rises, never the one that stood last; a gallery of one target raises it again.</summary>
    public void RaiseNextTarget()
    {
        if (targets.Length == 0)
        {
            return;
        }
        int next = 0;
        if (targets.Length > 1)
        {
            // Redraws until the index changes, which needs at least two targets to end. With three
            // targets and 1 standing last, the result is 0 or 2.
            do
            {
                next = Rng.Range(0, targets.Length);
            }
            while (next == currentTarget);
        }
        currentTarget = next;
        var target = targets[next];
        if (target.IsDown)
        {
            target.Reset(true);
        }
    }

    private void OnTargetStateChanged(ShootingTarget target, bool down)
    {
        // Rising targets report here as well, through the Reset in RaiseNextTarget. Without the
        // down test each raise would score and call for another.
        if (!down || !IsRunning)
        {
            return;
        }
        CurrentReward += rewardPerTarget;
        ShootedTargets++;
        RaiseNextTarget();
    }

    /// <summary>
    /// With ten needed, 9 hits fail and 10 succeed.
    /// </summary>
    protected override void OnTimerEnd()
    {
        // The count decides the result the clock ends the run with.
        resultAtTimerEnd = ShootedTargets >= neededTargetsToComplete ? MissionResult.SUCCESS : MissionResult.FAILURE;
        base.OnTimerEnd();
    }

    protected override IEnumerator OnMissionEnd(MissionResult result)
    {
        yield return base.OnMissionEnd(result);
        Unsubscribe();
        var manager = WeaponManager.Instance;
        if (result == MissionResult.SUCCESS)
        {
            if (weapon?.weapon is { } state)
            {
                state.Available = true;
            }
            manager?.UI?.RefreshWeaponButtons();
        }
        else if (manager.Exists())
        {
            // After a failure or a cancel the weapon is not earned, so it is taken out of the
            // player's hand.
            manager.OnWeaponSelected(null);
        }
        // The car goes back to its spawn only if the player began the run in one; a cancelled run
        // leaves it where it is.
        if (result != MissionResult.CANCEL && missionStartedInsideCar && gameController?.CurrentCar is { } car
            && car.sceneObject.Exists() && car.sceneObject.ActiveSelf && playerCarSpawn is not null)
        {
            car.transform.SetPositionAndRotation(playerCarSpawn.Position, playerCarSpawn.Rotation);
        }
    }

    protected override void OnMissionReset()
    {
    }

    protected override void OnMissionDisable()
    {
    }

    /// <summary>
    /// Called from both OnMissionEnd and OnDisable: removing a handler twice does nothing, and
    /// targets is an empty array before the first start.
    /// </summary>
    private void Unsubscribe()
    {
        foreach (var target in targets)
        {
            if (target is not null)
            {
                target.onTargetStateChanged -= targetHandler;
            }
        }
        WeaponManager.onWeaponChanged -= weaponChangedHandler;
    }
}
