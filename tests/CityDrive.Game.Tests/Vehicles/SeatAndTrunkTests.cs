/*
 * Checks where a passenger steps into a car and how crates travel through its trunk. Each test
 * builds a fresh TestWorld and a CarModel, then works on the seats, the two slots or the Cargo
 * controller directly. Crate supplies the load, and TrunkFullPopup supplies the message window
 * that the full-trunk test reads. Cargo.PutNext picks a slot and returns it, while SlotA.Put
 * addresses one slot by hand, so tests that need a known slot use the latter. The tests share no
 * state beyond these helpers.
 */
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.UI;
using CityDrive.Game.Vehicles;

namespace CityDrive.Game.Tests.Vehicles;

public class SeatAndTrunkTests
{
    /// <summary>
    /// The same door object serves all five cases and only its type changes, so the sign of the
    /// offset has to come from the type and not from where the door sits. A trunk gives no sideways
    /// offset.
    /// </summary>
    [Theory]
    [InlineData(CarPartType.DOOR_FR, 0.7f)]
    [InlineData(CarPartType.DOOR_RR, 0.7f)]
    [InlineData(CarPartType.DOOR_FL, -0.7f)]
    [InlineData(CarPartType.DOOR_RL, -0.7f)]
    [InlineData(CarPartType.TRUNK, 0f)]
    public void PassengerGetsInBesideTheEntryDoorOnItsSideOfTheCar(CarPartType doorType, float toTheRight)
    {
        using var world = new TestWorld(useGameContent: true);
        // Facing north-east: the car's right points south-east.
        var car = new CarModel(world, new Vector3(10f, 0f, 5f), yaw: 45f, configure: m =>
        {
            m.PartOf(m.DoorFR).type = doorType;
        });
        var door = car.DoorFR.Transform.Position;
        var right = car.Root.Transform.Right;

        Assert.Same(car.Body, car.SeatFR.selfRig);
        Assert.Equal(doorType, car.SeatFR.enterDoor!.type);
        // At yaw 45 the right vector is about (0.707, 0, -0.707), so a right-hand door puts the
        // entry point about (0.495, 0, -0.495) from the door, and a left-hand door puts it the
        // same distance the other way. An offset along a world axis would fail here.
        var expected = door + toTheRight * right;
        Assert.Equal(expected.X, car.SeatFR.EnterPosition.X, 4);
        Assert.Equal(expected.Y, car.SeatFR.EnterPosition.Y, 4);
        Assert.Equal(expected.Z, car.SeatFR.EnterPosition.Z, 4);
    }

    [Fact]
    public void SeatWithoutAnEntryDoorIsEnteredWhereItIs()
    {
        using var world = new TestWorld(useGameContent: true);
        var car = new CarModel(world, new Vector3(3f, 0f, 0f));
        Assert.Equal(car.SeatRear.Transform.Position, car.SeatRear.EnterPosition);
        Assert.False(car.SeatRear.Occupied);
    }

    /// <summary>
    /// Builds a crate with an enabled box on its root and a sphere on an inactive child. The hidden
    /// child matters to the collider checks: a search that skips inactive objects would miss it.
    /// </summary>
    private static SceneObject Crate(TestWorld world, string name)
    {
        var crate = world.Create(name);
        crate.AddComponent<BoxCollider>();
        var handle = world.Create("Handle", crate);
        handle.AddComponent<SphereCollider>();
        handle.SetActive(false);
        return crate;
    }

    [Fact]
    public void TrunkWithTwoSlotsTakesTwoCratesAndTheMissionTellsThePlayerWhenItIsFull()
    {
        using var world = new TestWorld(useGameContent: true);
        var car = new CarModel(world);
        // The popup has to exist before ShowPopup runs, because that call is static and is handed
        // only a type, not this instance.
        var popup = TrunkFullPopup(world);
        var first = Crate(world, "First");
        var second = Crate(world, "Second");
        var third = Crate(world, "Third");

        Assert.Same(car.SlotA, car.Cargo.PutNext(first));
        Assert.Same(car.SlotB, car.Cargo.PutNext(second));
        // Null is the refusal: both slots are taken, so there is no slot to return.
        Assert.Null(car.Cargo.PutNext(third));

        // What a transport mission does with the refusal.
        UIPopup.ShowPopup(UIPopup.PopupConfig.Type.TRUNK_FULL);
        Assert.Equal("The trunk is full", popup.message!.text);

        // A refused crate must be left as it was, with no parent and its collider still on, and
        // the two crates already stored must stay in their slots.
        Assert.Null(third.Transform.Parent);
        Assert.True(third.GetComponent<BoxCollider>()!.Enabled);
        Assert.Same(first, car.SlotA.item);
        Assert.Same(second, car.SlotB.item);
    }

    [Fact]
    public void CargoRidesInItsSlotWithoutCollidingAndComesOutWithItsCollidersBack()
    {
        using var world = new TestWorld(useGameContent: true);
        var car = new CarModel(world, new Vector3(0f, 0f, 10f), yaw: 90f);
        var crate = Crate(world, "Crate");
        // Starting 30 units away makes the position check below meaningful: the crate can only
        // match the slot if storing it moved it there.
        crate.Transform.Position = new Vector3(30f, 0f, 0f);

        var slot = car.Cargo.PutNext(crate)!;
        Assert.Same(slot.Transform, crate.Transform.Parent);
        Assert.True(Vector3.Distance(slot.Transform.Position, crate.Transform.Position) < 1e-4f);
        // Passing true includes the inactive handle, so its collider has to be off as well, not
        // only the box on the root.
        Assert.All(crate.GetComponentsInChildren<Collider>(true), c => Assert.False(c.Enabled));

        // Carried with the car.
        car.Root.Transform.Position += new Vector3(5f, 0f, 0f);
        Assert.True(Vector3.Distance(slot.Transform.Position, crate.Transform.Position) < 1e-4f);

        // The handle becomes active while the crate is stored. Taking the crate out must then
        // switch on the colliders of root and handle alike.
        crate.Transform.Find("Handle")!.SceneObject.SetActive(true);
        var drop = world.Create("Drop Point");
        drop.Transform.Position = new Vector3(-4f, 0f, 2f);
        var taken = car.Cargo.GetCargo(slot, drop.Transform);

        Assert.Same(crate, taken);
        Assert.True(slot.Empty);
        Assert.Same(drop.Transform, crate.Transform.Parent);
        Assert.True(Vector3.Distance(drop.Transform.Position, crate.Transform.Position) < 1e-4f);
        Assert.All(crate.GetComponentsInChildren<Collider>(true), c => Assert.True(c.Enabled));
        // The slot was emptied by the call above, so a second take yields null and not the same
        // crate again.
        Assert.Null(slot.Get(drop.Transform));
    }

    [Theory]
    [InlineData("inactive")]
    [InlineData("disabled")]
    [InlineData("empty")]
    public void NoCargoComesOutOfASlotThatIsOffOrEmpty(string slotState)
    {
        using var world = new TestWorld(useGameContent: true);
        var car = new CarModel(world);
        var crate = Crate(world, "Crate");
        // The crate goes in while the slot is still on, and only then is the slot switched off, so
        // the refusal can't be blamed on a failed Put.
        if (slotState != "empty")
        {
            car.SlotA.Put(crate);
        }
        if (slotState == "inactive")
        {
            car.SlotA.SceneObject.SetActive(false);
        }
        if (slotState == "disabled")
        {
            car.SlotA.Enabled = false;
        }

        Assert.Null(car.Cargo.GetCargo(car.SlotA, world.Create("To").Transform));
        // A refused take must not lose the load: a slot that is off still holds its crate, and
        // only the "empty" case reports Empty.
        Assert.Equal(slotState != "empty", !car.SlotA.Empty);
    }

    [Fact]
    public void InactiveSlotsAreNotFilledButStillListedAmongAllItems()
    {
        using var world = new TestWorld(useGameContent: true);
        var car = new CarModel(world);
        car.SlotA.SceneObject.SetActive(false);
        // Items skips the inactive slot, AllItems keeps it, and both list SlotA before SlotB.
        // PutNext follows Items, so the second crate is refused although SlotA is empty.
        Assert.Equal(new[] { car.SlotB }, car.Cargo.Items);
        Assert.Equal(new[] { car.SlotA, car.SlotB }, car.Cargo.AllItems);
        Assert.Same(car.SlotB, car.Cargo.PutNext(Crate(world, "Crate")));
        Assert.Null(car.Cargo.PutNext(Crate(world, "Another")));
    }

    [Fact]
    public void AFullSlotKeepsItsCargoWhenAnotherIsPutIn()
    {
        using var world = new TestWorld(useGameContent: true);
        var car = new CarModel(world);
        var crate = Crate(world, "Crate");
        var other = Crate(world, "Other");
        car.SlotA.Put(crate);
        // The second Put neither swaps nor throws: it logs an error, and the other crate stays
        // without a parent.
        car.SlotA.Put(other);
        Assert.Same(crate, car.SlotA.item);
        Assert.Null(other.Transform.Parent);
        Assert.True(world.Logs.Contains(LogLevel.Error, "already holds"));
    }

    [Fact]
    public void CargoDestroyedInItsSlotLeavesTheSlotFree()
    {
        using var world = new TestWorld(useGameContent: true);
        var car = new CarModel(world);
        var crate = Crate(world, "Crate");
        car.SlotA.Put(crate);
        World.Destroy(crate);
        // The world steps once between the destroy and the check, after which the slot must count
        // as free and be the first one PutNext offers.
        world.Step();
        Assert.True(car.SlotA.Empty);
        Assert.Same(car.SlotA, car.Cargo.PutNext(Crate(world, "Next")));
    }

    private static UIPopup TrunkFullPopup(TestWorld world)
    {
        var root = world.Create("Popup");
        // The root stays inactive while the popup is put together, so its texts and its TRUNK_FULL
        // entry are set by the time it is activated on the last step. Activating it earlier would
        // expose a half-wired popup.
        root.SetActive(false);
        var toast = world.Create("Toast", root);
        toast.AddComponent<RectTransform>();
        toast.AddComponent<CanvasGroup>();
        toast.AddComponent<TimedPopup>();
        var popup = root.AddComponent<UIPopup>();
        popup.popupTransform = toast.GetComponent<RectTransform>();
        popup.title = world.Create("Title", toast).AddComponent<Text>();
        popup.message = world.Create("Message", toast).AddComponent<Text>();
        popup.popups = new[] { new UIPopup.PopupConfig { type = UIPopup.PopupConfig.Type.TRUNK_FULL, title = "Trunk", message = "The trunk is full" } };
        root.SetActive(true);
        return popup;
    }
}
