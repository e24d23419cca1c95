/*
 * Tests the gas station from the player's arrival to the finished refill, using a fresh
 * GasStationRig per test. The usual path is to park, get out, put the pistol in the car, pay, wait
 * for the tank to fill and take the pistol back; other tests leave that path by closing the flap,
 * lacking money, cancelling, driving off or going online. Game time passes only when a test steps
 * the world, so state is checked at chosen moments. The expected prices follow from a 30 litre
 * tank at 100 per litre, and the waiting times from a full fill lasting 5 s.
 */
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Game.Core;
using CityDrive.Game.Ownership;
using CityDrive.Game.Vehicles;

namespace CityDrive.Game.Tests.Vehicles;

public class GasStationTests
{
    /// <summary>
    /// The car at z = -15 is inside the 40 m zone but short of the place, so what appears here
    /// comes from nearness alone. Leaving the zone hides the place and the hose again.
    /// </summary>
    [Fact]
    public void TheZoneShowsTheHoseAndThePlaceWhileThePlayerIsNear()
    {
        using var s = new GasStationRig();
        Assert.False(s.Place.SceneObject.ActiveSelf);
        Assert.False(s.Hose.SceneObject.ActiveSelf);
        Assert.False(s.LooseHose.SceneObject.ActiveSelf);

        s.MoveCar(new Vector3(0f, 0f, -15f));

        Assert.True(s.Place.SceneObject.ActiveSelf);
        Assert.True(s.Hose.SceneObject.ActiveSelf);
        Assert.False(s.LooseHose.SceneObject.ActiveSelf);
        // The hose is fastened to the last bone at its end.
        var joint = s.Hose.end!.SceneObject.GetComponent<ConfigurableJoint>()!;
        Assert.Same(s.Hose.LastBone!.SceneObject.GetComponent<Rigidbody>(), joint.connectedBody);

        s.MoveCar(GasStationRig.Away);
        Assert.False(s.Place.SceneObject.ActiveSelf);
        Assert.False(s.Hose.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Arrival is reported once per car, not per collider, and only for the car the player
    /// currently drives. InPlace therefore grows by one entry on arrival and one on the final
    /// departure, whatever other cars or single colliders do in between.
    /// </summary>
    [Fact]
    public void ThePlaceCountsCarsNotCollidersAndOnlyTakesThePlayersCurrentCar()
    {
        using var s = new GasStationRig();
        s.MoveCar(new Vector3(0f, 0f, -15f));
        var other = new TankCar(s.World, "car_other", body: true, position: GasStationRig.Away);

        s.MoveCar(GasStationRig.PlacePosition, other);
        Assert.Empty(s.InPlace);
        Assert.False(s.Station.CarInPlace);
        // The other car leaves first, so that the arrival checked next can only come from the
        // player's car.
        s.MoveCar(GasStationRig.Away, other);

        s.MoveCar(GasStationRig.PlacePosition);
        Assert.Equal(new[] { true }, s.InPlace); // two colliders, one arrival
        Assert.True(s.Station.CarInPlace);
        Assert.False(s.Marking.Enabled);
        Assert.Same(s.Car.Tank, s.Station.gasoline);

        // The first of its colliders leaves: the car is still there.
        var front = s.Car.Root.Transform.Find("Body 1")!.SceneObject.GetComponent<BoxCollider>()!;
        // Switching off one collider acts like a part of the car leaving the trigger; the second
        // collider still holds the place, so no false is reported.
        front.Enabled = false;
        s.World.Frames(3);
        Assert.Equal(new[] { true }, s.InPlace);

        // Another car drives through the occupied place unnoticed.
        s.MoveCar(GasStationRig.PlacePosition + new Vector3(1f, 0f, 0f), other);
        s.MoveCar(GasStationRig.Away, other);
        Assert.Equal(new[] { true }, s.InPlace);

        s.MoveCar(new Vector3(0f, 0f, -15f));
        Assert.Equal(new[] { true, false }, s.InPlace);
        Assert.False(s.Station.CarInPlace);
        Assert.True(s.Marking.Enabled);
    }

    /// <summary>
    /// Nothing moves after the other car has parked, so no new trigger entry can report it. The
    /// change of the player's car must be enough to turn a car already standing there into the one
    /// in place.
    /// </summary>
    [Fact]
    public void ACarThatBecomesThePlayersCarWhileStandingInThePlaceIsPutInPlace()
    {
        using var s = new GasStationRig();
        s.MoveCar(new Vector3(0f, 0f, -15f));
        var other = new TankCar(s.World, "car_other", body: true, position: GasStationRig.Away);
        s.MoveCar(GasStationRig.PlacePosition, other);
        Assert.Empty(s.InPlace);

        GlobalEvents.OnPlayerInCarStateChanged(false, s.Car.EnterExit);
        GlobalEvents.OnPlayerInCarStateChanged(true, other.EnterExit);
        s.World.Frames(2);

        Assert.Equal(new[] { true }, s.InPlace);
        Assert.Same(other.Tank, s.Station.gasoline);
    }

    /// <summary>
    /// The button is visible and can be pressed, but the press has no effect: the pistol keeps its
    /// parent and no state change is raised.
    /// </summary>
    [Fact]
    public void WithTheFlapClosedThePistolStaysOnThePump()
    {
        using var s = new GasStationRig();
        s.ParkAndGetOut(openFlap: false);
        Assert.True(s.PistolButton.IsVisible);

        s.PressPistol();

        Assert.False(s.Station.PistolInCar);
        Assert.Same(s.Pump, s.Pistol.Transform.Parent);
        Assert.Empty(s.PistolStates);
    }

    /// <summary>
    /// Follows a whole paid refill. Half of a 30 litre tank is missing, so 15 litres at 100 cost
    /// 1500, and the level rises by 0.2 per second from 0.5 to 1 in 2.5 s.
    /// </summary>
    [Fact]
    public void PistolInPayThenTheTankFillsOverTheRefillTimeAndThePistolGoesBack()
    {
        using var s = new GasStationRig();
        s.Car.Tank.gasoline = 0.5f;
        s.ParkAndGetOut();

        s.PressPistol();

        Assert.True(s.Station.PistolInCar);
        Assert.Same(s.Car.Tank.pistolPosition, s.Pistol.Transform.Parent);
        Assert.Equal(Vector3.Zero, s.Pistol.Transform.LocalPosition);
        Assert.Equal(new[] { true }, s.PistolStates);
        Assert.False(s.PistolButton.IsVisible); // not before the tank is full
        Assert.Equal(1500, s.Station.RefuelCost); // 15 litres at 100
        Assert.Equal("1500", s.Ui.priceText!.text);
        Assert.True(s.Ui.buyDialog!.IsShown);
        Assert.Equal(0.5f, s.Ui.gasolineImage!.fillAmount, 3);

        s.Ui.OnRefuelPressed();
        s.Ui.OnRefuelPressed(); // a second press charges nothing more

        Assert.Equal(100000 - 1500, PlayerMoney.Money);
        Assert.True(s.Station.Refuelling);
        Assert.True(s.Ui.refuellingText!.IsShown);
        // After 1.25 s the level is about 0.5 + 1.25 / 5 = 0.75. The range leaves room for a frame
        // more or less.
        s.World.Run(1.25f);
        Assert.InRange(s.Car.Tank.gasoline, 0.73f, 0.77f); // a full tank takes 5 s
        // The refuel event belongs to the end of the fill, so nothing may be recorded halfway.
        Assert.Empty(s.Refuels);

        // About 1.25 s of filling remains, so the 2 s limit is reached only if the refill stalls.
        Assert.True(s.World.RunUntil(() => s.Station.Refueled, 2f));
        Assert.Equal(1f, s.Car.Tank.gasoline);
        // The new level is also stored in the game data under the car's own key, not just held by
        // the tank.
        Assert.Equal(1f, GameData.GetFloat(Gasoline.KeyOf("car_a")));
        Assert.Equal(new[] { GlobalEvents.RefuelType.GAS_STATION }, s.Refuels);
        Assert.True(s.Ui.refuelCompleteText!.IsShown);
        Assert.True(s.Ui.okButton!.SceneObject.ActiveSelf);
        Assert.True(s.PistolButton.IsVisible);

        s.PressPistol();

        Assert.False(s.Station.PistolInCar);
        Assert.Same(s.Pump, s.Pistol.Transform.Parent);
        Assert.Equal(Vector3.Zero, s.Pistol.Transform.LocalPosition);
        Assert.Equal(new[] { true, false }, s.PistolStates);
    }

    /// <summary>
    /// An empty tank costs 30 x 100 = 3000, so a balance of 2999 is short by exactly one and tests
    /// the edge of the comparison.
    /// </summary>
    [Fact]
    public void WithoutEnoughMoneyTheShopOpensOnItsMoneyTabAndNothingIsCharged()
    {
        using var s = new GasStationRig();
        s.Car.Tank.gasoline = 0f;
        PlayerMoney.Money = 2999;
        s.ParkAndGetOut();
        s.PressPistol();
        Assert.Equal(3000, s.Station.RefuelCost);

        s.Ui.OnRefuelPressed();
        // If the refill had started in spite of the refusal, one second would have raised the
        // level to about 0.2.
        s.World.Run(1f);

        Assert.True(s.CurrencyTab.IsOn);
        Assert.Equal(2999, PlayerMoney.Money);
        Assert.False(s.Station.GasolineBought);
        Assert.Equal(0f, s.Car.Tank.gasoline, 3);
    }

    /// <summary>
    /// Cancelling comes before any payment, so the balance stays whole. The pistol is carried back
    /// without its button being pressed, and the 0.4 s covers its 0.2 s move.
    /// </summary>
    [Fact]
    public void CancellingTakesThePistolBackAndClosesTheDialog()
    {
        using var s = new GasStationRig();
        s.Car.Tank.gasoline = 0.5f;
        s.ParkAndGetOut();
        s.PressPistol();

        s.Ui.OnAbortRefuelling();
        s.World.Run(0.4f);

        Assert.False(s.Station.PistolInCar);
        Assert.Same(s.Pump, s.Pistol.Transform.Parent);
        Assert.False(s.Ui.buyDialog!.IsShown);
        Assert.Equal(100000, PlayerMoney.Money);
    }

    /// <summary>
    /// A refill that has been paid for does not depend on the hose or on the car staying. From 0.2
    /// the tank needs 0.8 x 5 = 4 s; the car leaves after 0.5 s, and the rest must complete outside
    /// the zone within the 6 s limit.
    /// </summary>
    [Fact]
    public void DrivingOffDuringTheRefillBreaksTheHoseButThePaidRefillCompletes()
    {
        using var s = new GasStationRig();
        s.Car.Tank.gasoline = 0.2f;
        s.ParkAndGetOut();
        s.PressPistol();
        s.Ui.OnRefuelPressed();
        s.World.Run(0.5f);

        // The player gets in before the car moves, as when really driving off with the pistol
        // still in the tank.
        GlobalEvents.OnPlayerInCarStateChanged(true, s.Car.EnterExit);
        s.MoveCar(GasStationRig.Away);

        Assert.Equal(new[] { s.Station }, s.BrokenHoses);
        Assert.False(s.Hose.SceneObject.ActiveSelf);
        Assert.True(s.LooseHose.SceneObject.ActiveSelf);
        Assert.False(s.Place.SceneObject.ActiveSelf);
        // The broken hose hangs from the pistol, and at the moment of breaking its last bone lies
        // where the whole hose began at the pump.
        Assert.Equal(s.Hose.start!.Position, s.LooseHose.LastBone!.Position);
        Assert.True(s.PistolButton.IsVisible); // the pistol travels with the car
        Assert.True(s.World.RunUntil(() => s.Station.Refueled, 6f));
        Assert.Equal(1f, s.Car.Tank.gasoline);

        // Taken out of the car away from the station, the pistol falls and vanishes; the pump gets it back.
        s.PressPistol();
        Assert.False(s.Station.PistolInCar);
        // A body that is no longer kinematic is moved by the physics, which lets the pistol drop;
        // its button is hidden so it cannot be used while lying there.
        Assert.False(s.Pistol.SceneObject.GetComponent<Rigidbody>()!.isKinematic);
        Assert.False(s.PistolButton.IsVisible);
        Assert.Same(s.Station.Transform, s.Pistol.Transform.Parent);
        Assert.True(s.World.RunUntil(() => !s.Pistol.SceneObject.ActiveSelf, 7f));

        // Coming back into the zone restores the station: the pistol is active and on the pump
        // again, and the whole hose replaces the loose one.
        s.MoveCar(new Vector3(0f, 0f, -15f));
        Assert.True(s.Pistol.SceneObject.ActiveSelf);
        Assert.Same(s.Pump, s.Pistol.Transform.Parent);
        Assert.Equal(s.Pump.Position, s.Pistol.Transform.Position);
        Assert.True(s.Place.SceneObject.ActiveSelf);
        Assert.True(s.Hose.SceneObject.ActiveSelf);
        Assert.False(s.LooseHose.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// The second press comes one step after the first, well within the 0.2 s move. Had it counted,
    /// the pistol would have turned back or PistolStates would hold a second entry.
    /// </summary>
    [Fact]
    public void APressDuringAPistolMoveIsIgnored()
    {
        using var s = new GasStationRig();
        s.ParkAndGetOut();

        s.PistolButton.OnInteract();
        s.World.Step();
        s.PistolButton.OnInteract();
        s.World.Run(0.4f);

        Assert.True(s.Station.PistolInCar);
        Assert.Same(s.Car.Tank.pistolPosition, s.Pistol.Transform.Parent);
        Assert.Equal(Vector3.Zero, s.Pistol.Transform.LocalPosition);
        Assert.Equal(new[] { true }, s.PistolStates);
    }

    /// <summary>
    /// Online there is no pistol step: arriving opens the dialog, although the flap was never
    /// opened and the player is still in the car.
    /// </summary>
    [Fact]
    public void OnlineTheDialogOpensOnArrivalAndTheCarIsHeldStillDuringTheRefill()
    {
        using var s = new GasStationRig(online: true);
        s.Car.Tank.gasoline = 0.75f;
        // The body starts non-kinematic, so that both the hold during the refill and the release
        // after it are visible as changes.
        s.Car.Body!.isKinematic = false;

        s.MoveCar(GasStationRig.PlacePosition);

        Assert.True(s.Ui.buyDialog!.IsShown);
        Assert.Equal(800, s.Station.RefuelCost); // 7.5 litres are charged as 8
        s.Ui.OnRefuelPressed();
        Assert.True(s.Car.Body.isKinematic);
        // The missing quarter takes 0.25 x 5 = 1.25 s, well under the limit.
        Assert.True(s.World.RunUntil(() => s.Station.Refueled, 3f));
        Assert.False(s.Car.Body.isKinematic);
        Assert.False(s.Station.PistolInCar);
    }

    /// <summary>
    /// SetOnlineMode is static and changes existing stations. The second half gives another station
    /// one layout and checks that choosing it moves the shared parts to the layout's world
    /// positions.
    /// </summary>
    [Fact]
    public void SwitchingOnlineModeReachesEveryStationAndLayoutsMoveThePumpPlaceAndHose()
    {
        using var s = new GasStationRig();
        GasStation.SetOnlineMode(true);
        Assert.True(s.Station.onlineMode);
        GasStation.SetOnlineMode(false);
        Assert.False(s.Station.onlineMode);

        var layout = s.World.Create("Layout", s.Station.SceneObject).AddComponent<GasStationConfig>();
        layout.pistolRootPosition = s.World.Create("P").Transform;
        layout.pistolRootPosition.Position = new Vector3(1f, 2f, 3f);
        layout.triggerPosition = s.World.Create("T").Transform;
        layout.triggerPosition.Position = new Vector3(4f, 0f, 4f);
        layout.ropeRootPosition = s.World.Create("R").Transform;
        layout.ropeRootPosition.Position = new Vector3(5f, 0f, 5f);
        var again = s.World.Create("Second");
        again.SetActive(false);
        again.AddComponent<BoxCollider>();
        var station = again.AddComponent<GasStation>();
        layout.Transform.SetParent(again.Transform);
        // The station gets the pistol but no pump; what the layout moves is Pump, the pistol's
        // parent.
        station.pistol = s.Pistol;
        station.trigger = s.Place.Transform;
        station.rope = s.Hose;
        again.SetActive(true);

        station.SetConfigIndex(7); // clamped to the one layout

        Assert.Equal(new Vector3(1f, 2f, 3f), s.Pump.Position);
        Assert.Equal(new Vector3(4f, 0f, 4f), s.Place.Transform.Position);
        Assert.Equal(new Vector3(5f, 0f, 5f), s.Hose.Transform.Position);
    }
}
