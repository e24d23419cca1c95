using System.Numerics;
using CityDrive.Engine;
using CityDrive.Game.Ownership;
using CityDrive.Game.Vehicles;

namespace CityDrive.Game.OnlineServices;

/// <summary>
/// Turns a car created over the network into the owner's car or a replica. Replicas are built only
/// from the local catalogue by the car id the owner sent, never from a path a peer names.
/// </summary>
public static class NetworkCarSpawner
{
    /// <summary>Tuning positions and tiers a peer may send; anything else is clamped into range.</summary>
    public const int MAX_TUNING_INDEX = 64;

    public static event Action<CarManagerV2.Car, NetPlayer?>? onCarSpawned;

    static NetworkCarSpawner()
    {
        ProcessState.Register(() => onCarSpawned = null);
    }

    /// <summary>The replica of another member's car; null (logged) when the id is not in the catalogue.</summary>
    public static SceneObject? SpawnRemote(NetView view, Engine.Transform? parent = null)
    {
        if (view.IsMine)
        {
            return null;
        }
        var car = CarSettings.FindCarById(view.Prefab);
        if (car is null)
        {
            Log.Error("A member created an object that is not a catalogue car: " + Log.Excerpt(view.Prefab, 40));
            return null;
        }
        var model = car.InstantiateGameModel(view.Position, Quaternion.Normalize(view.Rotation), parent);
        if (model is null)
        {
            return null;
        }
        SetUp(model, view);
        return model;
    }

    /// <summary>Adds the network components a car needs and sets it up as owned or as a replica.</summary>
    public static void SetUp(SceneObject model, NetView view)
    {
        var networkView = model.GetComponent<NetworkView>() ?? model.AddComponent<NetworkView>();
        var controller = model.GetComponent<NetworkCarController>() ?? model.AddComponent<NetworkCarController>();
        _ = model.GetComponent<NetworkConditionManager>() ?? model.AddComponent<NetworkConditionManager>();
        networkView.Attach(view);
        controller.SetUp();
        var owner = VantorNetwork.Client.FindPlayer(view.OwnerActor);
        if (!view.IsMine && owner is not null)
        {
            var tuning = model.GetComponent<TuningController>();
            var state = TuningState.FromJson(owner.Get(VantorNetwork.NetworkPlayer.TUNING_STATE_PROPERTY));
            if (tuning.Exists() && state is not null)
            {
                tuning.carId = view.Prefab;
                tuning.Initialize();
                tuning.ApplyState(Bounded(state));
            }
        }
        string nickname = owner is null ? PlayerNicknameValidator.DEFAULT_NICKNAME : PlayerNicknameValidator.ForDisplay(owner.Nickname).ReplaceBadWords();
        model.Name = string.Format("{0}_{1}[{2}]", model.Name, nickname, view.OwnerActor);
        Log.Info("Instantiate " + model.Name);
        onCarSpawned?.Invoke(new CarManagerV2.Car(model), owner);
    }

    /// <summary>A peer's tuning with every position within 0..1 and every choice within a sane range.</summary>
    public static TuningState Bounded(TuningState s)
    {
        static float Unit(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 0f;
        static int Index(int v) => Math.Clamp(v, 0, MAX_TUNING_INDEX);
        s.frontClirrens = Unit(s.frontClirrens);
        s.rearClirrens = Unit(s.rearClirrens);
        s.frontCamber = Unit(s.frontCamber);
        s.rearCamber = Unit(s.rearCamber);
        s.chasisMaterial = Index(s.chasisMaterial);
        s.wheel = Index(s.wheel);
        s.door = Index(s.door);
        s.spoiler = Index(s.spoiler);
        s.policeFlasher = Index(s.policeFlasher);
        s.mainStroboscope = Index(s.mainStroboscope);
        s.secondaryStroboscope = Index(s.secondaryStroboscope);
        s.rearStroboscope = Index(s.rearStroboscope);
        s.subwoofer = Index(s.subwoofer);
        s.pistonsTear = Index(s.pistonsTear);
        s.cylindersTear = Index(s.cylindersTear);
        s.clutchTear = Index(s.clutchTear);
        s.gearBoxTear = Index(s.gearBoxTear);
        s.exhaustTear = Index(s.exhaustTear);
        s.fuelSystemTear = Index(s.fuelSystemTear);
        s.airSystemTear = Index(s.airSystemTear);
        s.turboTear = Index(s.turboTear);
        s.brakesTear = Index(s.brakesTear);
        s.weightReduction = Index(s.weightReduction);
        if (s.carNumber is { Length: > 16 })
        {
            s.carNumber = s.carNumber[..16];
        }
        if (s.wheelDiscSizes is { Count: > 8 })
        {
            s.wheelDiscSizes = s.wheelDiscSizes.GetRange(0, 8);
        }
        if (s.wheelDiscSizes is not null)
        {
            for (int i = 0; i < s.wheelDiscSizes.Count; i++)
            {
                s.wheelDiscSizes[i] = Unit(s.wheelDiscSizes[i]);
            }
        }
        return s;
    }
}
