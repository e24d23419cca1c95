using System.Collections;
using CityDrive.Engine;

namespace CityDrive.Game.Missions;

/// <summary>
/// A police patrol: once the player has the police car, the clock runs and the patrol point is marked;
/// reaching it in time wins. The police car is removed at the end.
/// </summary>
public class PolicePatrolMission : PoliceMission
{
    public Engine.Transform? patrolPoint;

    public override void OnPlayerInPoliceCar()
    {
        base.OnPlayerInPoliceCar();
        StartMissionTimer();
        if (patrolPoint is null || !patrolPoint.SceneObject.Exists())
        {
            return;
        }
        ApplyTarget(patrolPoint, destinationTargetTextId, true, true, destinationTargetSprite, false, true);
        MarkDestinationTarget(patrolPoint, () => FinishMission(MissionResult.SUCCESS));
    }

    protected override IEnumerator OnMissionEnd(MissionResult result)
    {
        yield return base.OnMissionEnd(result);
        DestroyPlayerCar();
    }
}
