using System.Collections;
using CityDrive.Engine;
using CityDrive.Game.City;
using CityDrive.Game.Missions;
using CityDrive.Game.Ownership;
using CityDrive.Game.Vehicles;

namespace CityDrive.Game.PoliceCrimeTutorial;

/// <summary>
/// A paid, timed drive in a showroom car: the test car appears at the showroom's spawn place and the
/// player's own car is hidden; at the end the test car is taken away, the player stands where it
/// stood, and the own car is back where it was and current again. It pays nothing.
/// </summary>
public class TestDriveMission : TimedMission
{
    public FPSController.CameraState playerCameraState;

    /// <summary>The price of the drive being started; paid once its start is accepted.</summary>
    private int pendingFee;

    /// <summary>Starts a drive in <paramref name="car"/> at the showroom, paid once the start is accepted; too little money opens the shop.</summary>
    public void StartMissionWithCar(CarShowRoom showRoom, CarState car)
    {
        ArgumentNullException.ThrowIfNull(showRoom);
        ArgumentNullException.ThrowIfNull(car);
        if (PlayerMoney.Money < car.testDriveCost)
        {
            ShopBehaviour.Show(ShopBehaviour.OpenAction.ShowCurrency);
            return;
        }
        instantiateCarForMission = true;
        customMissionCar = true;
        missionCar = car.id;
        playerCarSpawn = showRoom.carSpawnPlace;
        pendingFee = car.testDriveCost;
        if (ui.Exists())
        {
            ui.AttachMission(this);
            ui.OnStartMission();
        }
        else
        {
            StartMission();
        }
        // An accepted start has taken the fee already; a refused one costs nothing.
        pendingFee = 0;
    }

    protected override IEnumerator StartMissionCoroutine()
    {
        int fee = pendingFee;
        pendingFee = 0;
        if (fee > 0 && !PlayerMoney.GetMoney(fee))
        {
            ShopBehaviour.Show(ShopBehaviour.OpenAction.ShowCurrency);
            yield break;
        }
        yield return base.StartMissionCoroutine();
    }

    public override int GetReward() => 0;

    public override int GetFinalReward() => 0;

    protected override IEnumerator OnMissionStart()
    {
        yield return base.OnMissionStart();
        if (Player() is { } player)
        {
            playerCameraState = player.GetCameraState();
        }
        CreatePlayerCar();
    }

    protected override void OnPlayerCarCreated(CarManagerV2.Car playerCar)
    {
        base.OnPlayerCarCreated(playerCar);
        if (playerCar.behaviour is { } behaviour && behaviour.Exists())
        {
            behaviour.dynamicChasisType = false;
            behaviour.Chasis = CarBehaviour.ChasisType.COMBINED;
        }
    }

    protected override IEnumerator OnMissionEnd(MissionResult result)
    {
        yield return base.OnMissionEnd(result);
        if (OriginPlayerCar is { } own && own.sceneObject.Exists())
        {
            own.sceneObject.SetActive(true);
        }
        OriginPlayerCar = null;
        DestroyPlayerCar(false);
        gameController?.SetPreviousCarAsCurrent();
        if (Player() is { } player)
        {
            player.SetCameraState(playerCameraState);
        }
        gameController?.carService?.SetPlayerInServiceTrigger(false);
    }

    // The player gets out where the test car stands before it goes.
    protected override void OnDestroyPlayerCar(CarManagerV2.Car car)
    {
        if (car.enterExit is { } enter && enter.Exists())
        {
            enter.MovePlayerToExitPosition();
        }
        base.OnDestroyPlayerCar(car);
    }

    protected override void OnMissionReset()
    {
    }

    protected override void OnMissionDisable()
    {
    }

    private static FPSController? Player()
    {
        var player = gameController?.player;
        return player.Exists() ? player.GetComponent<FPSController>() : null;
    }
}
