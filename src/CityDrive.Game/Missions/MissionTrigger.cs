/*
 * Turns colliders entering and leaving the zone into calls on the owning mission. A collider is
 * accepted when its layer is in the mask and its body is not tagged as car sharing; the mission is
 * then told of the entry or exit. In a finish zone an accepted entry also ends the run, at once or
 * when the car has been braked. Player-layer colliders that fail this test only drive the fader.
 */
using CityDrive.Engine;
using CityDrive.Game.Core;
using CityDrive.Game.UI;
using CityDrive.Game.Vehicles;

namespace CityDrive.Game.Missions;

/// <summary>
/// A mission's zone: START, where the mission is offered, or FINISH, which ends the running mission
/// with its configured result after braking the car.
/// </summary>
public class MissionTrigger : ColliderTrigger
{
    public enum Type
    {
        START = 0,
        FINISH = 1,
    }

    public const string CARSHARING_TAG = "Carsharing";

    public Mission? mission;
    public SceneObject? doubleRewardUI;
    public Text? missionNameText;
    public TriggerMaterialFader? fader;
    public Type type = Type.START;
    public int mask;
    public bool stopCar = true;
    public Mission.MissionResult result = Mission.MissionResult.SUCCESS;

    public int playerLayer { get; private set; } = -1;

    /// <summary>Whether the mission shows and hides this zone with its state and takes it as its start or finish zone.</summary>
    public virtual bool ManagedByMission => true;

    protected override void Awake()
    {
        base.Awake();
        if (!mission.Exists())
        {
            mission = GetComponentInParent<Mission>(includeInactive: true);
        }
        // Needs the mission found above. The mission also calls Refresh each time it updates the
        // zone's visibility, so the badge follows later completions.
        Refresh();
        playerLayer = LayerMask.NameToLayer("Player");
    }

    protected override void OnEnable()
    {
        if (fader.Exists())
        {
            fader.Fade(false, 10f);
        }
    }

    protected override void Start()
    {
        if (missionNameText.Exists() && mission.Exists())
        {
            missionNameText.text = TextLocalization.Localize(mission.uiConfig.name);
        }
    }

    /// <summary>Shows the double-reward badge while the first completion still pays double.</summary>
    public void Refresh()
    {
        if (doubleRewardUI.Exists() && mission.Exists())
        {
            doubleRewardUI.SetActive(mission.AvailableInHierarchy && !mission.IsCompleted && mission.doubleRewardAtFirstComplete);
        }
    }

    protected override void TriggerEnter(Collider other)
    {
        base.TriggerEnter(other);
        if (!mission.Exists())
        {
            return;
        }
        if (Utilities.IsMaskContainsLayer(mask, other.SceneObject.Layer) && !IsCarsharing(other))
        {
            // A car counts only with the player in it. A collider without VDX_EnterExitCar above
            // it passes on the mask alone.
            var enterExit = other.GetComponentInParent<VDX_EnterExitCar>();
            if (enterExit is not null && !enterExit.isPlayerIn)
            {
                return;
            }
            mission.OnPlayerInMissionTrigger(this, true);
            var car = other.GetComponentInParent<VDX_CarControllerV3>();
            if (fader.Exists() && car is not null)
            {
                // The fade speed grows with the car's speed: 40 gives 10, while a standing car
                // gives 0.
                fader.Fade(true, car.speed * 0.25f);
            }
            if (type == Type.FINISH)
            {
                Finish(car);
            }
        }
        else if (fader.Exists() && other.SceneObject.Layer == playerLayer)
        {
            fader.Fade(true, 3f);
        }
    }

    protected override void TriggerExit(Collider other)
    {
        base.TriggerExit(other);
        if (!mission.Exists())
        {
            return;
        }
        if (Utilities.IsMaskContainsLayer(mask, other.SceneObject.Layer) && !IsCarsharing(other))
        {
            mission.OnPlayerInMissionTrigger(this, false);
            if (fader.Exists())
            {
                fader.Fade(false, 10f);
            }
        }
        else if (fader.Exists() && other.SceneObject.Layer == playerLayer)
        {
            fader.Fade(false, 3f);
        }
    }

    private void Finish(VDX_CarControllerV3? car)
    {
        var owner = mission!;
        if (stopCar && car is not null)
        {
            // The braking takes a second; the run it was meant for may have ended meanwhile.
            int run = owner.RunNumber;
            // Copied now, so the callback finishes with the result configured at entry even if the
            // field changes during the braking.
            var finishWith = result;
            CarBehaviour.StopCar(car, 1f, _ =>
            {
                // All three checks are needed: the mission may be destroyed, a restart may have
                // begun a new run with another number, or this run may already have been finished
                // by a button.
                if (owner.Exists() && owner.RunNumber == run && owner.IsRunning)
                {
                    owner.FinishMission(finishWith);
                }
            });
            return;
        }
        if (owner.IsRunning)
        {
            owner.FinishMission(result);
        }
    }

    private static bool IsCarsharing(Collider other)
    {
        // The tag is read from the object that holds the rigidbody, so a child collider answers
        // for its whole car; a collider without a body is asked for its own tag.
        var owner = other.AttachedRigidbody?.SceneObject ?? other.SceneObject;
        return owner.Tag == CARSHARING_TAG;
    }
}
