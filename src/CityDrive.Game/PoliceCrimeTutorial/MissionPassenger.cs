using System.Numerics;
using CityDrive.Engine;
using CityDrive.Game.City;
using CityDrive.Game.Missions;
using CityDrive.Game.Vehicles;

namespace CityDrive.Game.PoliceCrimeTutorial;

/// <summary>
/// A mission character walking to the mission car and sitting down. A car whose seats are all taken
/// when the character arrives keeps it waiting at the door until one is free.
/// </summary>
internal sealed class MissionPassenger
{
    public const float SEAT_RETRY_TIME = 0.5f;

    private readonly Mission mission;
    private readonly Action<Citizen, Vector3> arrived;
    private MissionHuman? walking;
    private CarBehaviour? car;
    private Action<MissionHuman>? beforeSitting;
    private Action<MissionHuman, SitPlace>? seated;
    private int run;

    public MissionPassenger(Mission mission)
    {
        this.mission = mission;
        arrived = OnArrived;
    }

    /// <summary>The character is at the door and no seat was free.</summary>
    public bool Waiting { get; private set; }

    /// <summary>
    /// Sends the character to the first free seat's door (or, with none free, to the car); at a free
    /// seat <paramref name="onArrival"/> runs, then it sits and <paramref name="onSeated"/> runs.
    /// </summary>
    public void Board(MissionHuman human, CarBehaviour toCar, Action<MissionHuman>? onArrival, Action<MissionHuman, SitPlace> onSeated)
    {
        Stop();
        walking = human;
        car = toCar;
        beforeSitting = onArrival;
        seated = onSeated;
        run = mission.RunNumber;
        Waiting = false;
        var door = toCar.FreeSitPlace?.EnterPosition ?? toCar.Transform.Position;
        human.walkable = true;
        if (human.agent.Exists())
        {
            human.agent.Enabled = true;
        }
        human.onReachDestination += arrived;
        if (human.agent.Exists() && human.agent.isOnGraph)
        {
            human.MoveToPosition(door);
        }
        else
        {
            // Off the walk graph the character cannot walk; it steps to the door.
            human.Transform.Position = door;
            OnArrived(human, door);
        }
    }

    /// <summary>Forgets the character; a later arrival changes nothing.</summary>
    public void Stop()
    {
        if (walking.Exists())
        {
            walking.onReachDestination -= arrived;
        }
        walking = null;
        Waiting = false;
    }

    /// <summary>
    /// After the run the character gets out of the car (when it sits in one); when it may, it walks
    /// to <paramref name="away"/> and is removed there, otherwise it is removed at once.
    /// </summary>
    public static void SendAway(MissionHuman human, Engine.Transform parent, Engine.Transform? away, bool walkAway)
    {
        if (human.IsInCar)
        {
            human.SitPlace?.Free();
            human.GetOutFromCar(parent);
        }
        // Off the walk graph it could never arrive, so it goes at once.
        if (walkAway && away is not null && away.SceneObject.Exists() && human.agent.Exists() && human.agent.isOnGraph)
        {
            void Arrived(Citizen c, Vector3 _)
            {
                c.onReachDestination -= Arrived;
                c.Refresh();
                Core.PrefabPool.Destroy(c.SceneObject);
            }
            human.onReachDestination += Arrived;
            human.MoveToPosition(away.Position);
        }
        else
        {
            Core.PrefabPool.Destroy(human.SceneObject);
        }
    }

    private void OnArrived(Citizen citizen, Vector3 destination)
    {
        if (citizen != walking || walking is null)
        {
            return;
        }
        walking.onReachDestination -= arrived;
        TrySit();
    }

    private void TrySit()
    {
        var human = walking;
        if (human is null || !human.Exists() || !mission.IsRunning || mission.RunNumber != run || !car.Exists())
        {
            return;
        }
        var seat = car.FreeSitPlace;
        if (seat is null)
        {
            Waiting = true;
            Core.CoroutineUtility.Do(mission, TrySit, SEAT_RETRY_TIME);
            return;
        }
        Waiting = false;
        walking = null;
        beforeSitting?.Invoke(human);
        seat.Occupy();
        human.SitInCar(seat);
        seated?.Invoke(human, seat);
    }
}
