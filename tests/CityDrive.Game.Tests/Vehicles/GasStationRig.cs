/*
 * Builds a wired gas station scene for tests and gives them short actions to work it with. The
 * constructor creates the station, the dialog and the shop inactive, connects their parts,
 * activates them, then subscribes the recording lists and seats the player in the car. A test
 * moves the car with MoveCar or ParkAndGetOut, works the pistol with PressPistol, and reads the
 * station, the dialog and the lists. The money balance is static, so the constructor sets it anew
 * for each rig. Disposing the rig disposes its world.
 */
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.Core;
using CityDrive.Game.Ownership;
using CityDrive.Game.UI;
using CityDrive.Game.Vehicles;

namespace CityDrive.Game.Tests.Vehicles;

/// <summary>
/// A gas station at the origin: a 40 m zone noticing the player (layer 9) and cars (layer 8), a
/// 6 m refuelling place at (0, 0, 10), a pump holding the pistol, both hoses, the dialog, the root
/// controller, a shop and the player's car parked 60 m away and driven by the player.
/// </summary>
internal sealed class GasStationRig : IDisposable
{
    public const int CarLayer = 8;
    public const int PlayerLayer = 9;
    public static readonly Vector3 PlacePosition = new(0f, 0f, 10f);
    /// <summary>
    /// The zone reaches 20 m from the origin, so z = 80 lies well outside it, while a point such as
    /// (0, 0, -15) is inside the zone but clear of the refuelling place.
    /// </summary>
    public static readonly Vector3 Away = new(0f, 0f, 80f);

    public readonly TestWorld World = new(useGameContent: true);
    public readonly GasStation Station;
    public readonly GasStationTrigger Place;
    public readonly MeshRenderer Marking;
    public readonly GasPistol Pistol;
    public readonly ButtonThumb PistolButton;
    public readonly Rope Hose;
    public readonly Rope LooseHose;
    public readonly Engine.Transform Pump;
    public readonly GasStationUI Ui;
    public readonly Toggle CurrencyTab;
    public readonly GameController Controller;
    public readonly TankCar Car;
    /// <summary>
    /// The lists record event arguments in order, so a test can check both the values and how often
    /// an event was raised.
    /// </summary>
    public readonly List<bool> InPlace = new();
    public readonly List<bool> PistolStates = new();
    public readonly List<GlobalEvents.RefuelType> Refuels = new();
    public readonly List<GasStation> BrokenHoses = new();

    public GasStationRig(bool online = false)
    {
        GameData.Load();
        // A known balance from which tests subtract the price of a refill, as in 100000 - 1500.
        PlayerMoney.Money = 100000;

        var root = World.Create("GasStation");
        // Root stays inactive until the trigger, pistol, rope and dialog are assigned, so that the
        // station finds them when it is activated further down.
        root.SetActive(false);
        root.AddComponent<BoxCollider>().size = new Vector3(40f, 10f, 40f);
        Station = root.AddComponent<GasStation>();
        Station.costPerLiter = 100;
        // The masks hold one bit per layer: 256 for cars plus 512 for the player makes 768, so the
        // zone reacts to both, while carLayer carries the car bit alone.
        Station.playerLayer = (1 << CarLayer) | (1 << PlayerLayer);
        Station.carLayer = 1 << CarLayer;
        Station.onlineMode = online;

        var place = World.Create("Place", root);
        place.Transform.LocalPosition = PlacePosition;
        // Centred on z = 10 and 8 m long, the place spans z = 6 to 14, inside the zone's edge at z
        // = 20.
        place.AddComponent<BoxCollider>().size = new Vector3(6f, 4f, 8f);
        Place = place.AddComponent<GasStationTrigger>();
        Marking = World.Create("Marking", place).AddComponent<MeshRenderer>();
        Station.trigger = place.Transform;

        var pump = World.Create("Pump", root);
        pump.Transform.LocalPosition = new Vector3(4f, 1f, 10f);
        Pump = pump.Transform;
        var pistol = World.Create("Pistol", pump);
        pistol.AddComponent<Rigidbody>().isKinematic = true;
        pistol.AddComponent<BoxCollider>().size = new Vector3(0.1f, 0.2f, 0.3f);
        Pistol = pistol.AddComponent<GasPistol>();
        // One move takes 0.2 s; PressPistol runs 0.4 s, so the move has ended when it returns.
        Pistol.time = 0.2f;
        PistolButton = pistol.AddComponent<ButtonThumb>();
        PistolButton.attachedObject = Pistol;
        LooseHose = MakeRope("Loose Hose", pistol, null);
        Station.pistol = Pistol;

        var hose = World.Create("Hose", root);
        var start = World.Create("Start", hose);
        start.Transform.LocalPosition = new Vector3(4f, 2f, 10f);
        // The joint on this kinematic end is what the last bone of the hose gets fastened to.
        var end = World.Create("End", hose);
        end.AddComponent<Rigidbody>().isKinematic = true;
        end.AddComponent<ConfigurableJoint>();
        Hose = MakeRope("Hose Bones", hose, end.Transform);
        Hose.start = start.Transform;
        Station.rope = Hose;

        var dialog = World.Create("Dialog");
        dialog.SetActive(false);
        Ui = dialog.AddComponent<GasStationUI>();
        Ui.buyDialog = Panel("Buy Dialog", dialog);
        Ui.buyUI = Panel("Buy", Ui.buyDialog.SceneObject);
        Ui.refuellingUI = Panel("Refuelling", Ui.buyDialog.SceneObject);
        Ui.refuellingText = Panel("Refuelling Text", Ui.refuellingUI.SceneObject);
        Ui.refuelCompleteText = Panel("Complete Text", Ui.refuellingUI.SceneObject);
        Ui.priceText = World.Create("Price", Ui.buyUI.SceneObject).AddComponent<Text>();
        Ui.gasolineImage = World.Create("Level", Ui.buyDialog.SceneObject).AddComponent<Image>();
        Ui.okButton = World.Create("OK", Ui.refuellingUI.SceneObject).AddComponent<Button>();
        dialog.SetActive(true);
        Station.ui = Ui;

        var shop = World.Create("Shop");
        shop.SetActive(false);
        var shopBehaviour = shop.AddComponent<ShopBehaviour>();
        CurrencyTab = World.Create("Money Tab", shop).AddComponent<Toggle>();
        shopBehaviour.currencyTabToggle = CurrencyTab;
        shop.SetActive(true);

        Controller = World.Add<GameController>("Game");
        Car = new TankCar(World, "car_a", body: true, position: Away + new Vector3(0f, 0f, 60f));
        root.SetActive(true);

        // Subscribing after activation keeps anything raised while the scene is switched on out of
        // the lists.
        Station.onCarInPlaceStateChanged += InPlace.Add;
        Station.onPistolStateChanged += PistolStates.Add;
        GasStation.onHoseBroken += BrokenHoses.Add;
        GlobalEvents.onRefuel += Refuels.Add;
        World.Step();
        GlobalEvents.OnPlayerInCarStateChanged(true, Car.EnterExit);
        World.Step();
    }

    /// <summary>Puts the car at a point and lets the physics notice.</summary>
    public void MoveCar(Vector3 position, TankCar? car = null)
    {
        (car ?? Car).Root.Transform.Position = position;
        // The position is set directly, without travel between the two points, and entering or
        // leaving a trigger shows only after frames have run.
        World.Frames(3);
    }

    /// <summary>Parks the car in the refuelling place, gets out and opens the gas-tank flap.</summary>
    public void ParkAndGetOut(bool openFlap = true)
    {
        // The car has to arrive while the player still drives it, because the place takes the
        // player's current car and ignores others.
        MoveCar(PlacePosition);
        GlobalEvents.OnPlayerInCarStateChanged(false, Car.EnterExit);
        if (openFlap)
        {
            Car.OpenFlap();
        }
        World.Step();
    }

    /// <summary>Presses the pistol's button and waits for its move.</summary>
    public void PressPistol()
    {
        PistolButton.OnInteract();
        World.Run(0.4f);
    }

    public void Dispose() => World.Dispose();

    /// <summary>
    /// Makes a rope of three kinematic bones, inactive until its container and end are set. A null
    /// end leaves it unattached, as for the loose hose under the pistol.
    /// </summary>
    private Rope MakeRope(string name, SceneObject parent, Engine.Transform? end)
    {
        var obj = World.Create(name, parent);
        obj.SetActive(false);
        var container = World.Create("Bones", obj);
        for (int i = 0; i < 3; i++)
        {
            World.Create("Bone " + i, container).AddComponent<Rigidbody>().isKinematic = true;
        }
        var rope = obj.AddComponent<Rope>();
        rope.container = container.Transform;
        rope.end = end;
        obj.SetActive(true);
        return rope;
    }

    private GUIGroup Panel(string name, SceneObject parent)
    {
        var group = World.Create(name, parent).AddComponent<GUIGroup>();
        // Without fading, tests can read IsShown straight after a press.
        group.fade = false;
        return group;
    }
}
