using System.Numerics;
using CityDrive.Engine;
using CityDrive.Game.Ownership;
using CityDrive.Game.Vehicles;
using CityDrive.Net;

namespace CityDrive.Game.OnlineServices;

/// <summary>
/// Turns a car created over the network into the owner's car or a replica. Replicas are built only
/// from the local catalogue by the car id the owner sent, never from a path a peer names.
/// </summary>
public static class NetworkCarSpawner
{
    /// <summary>Tuning positions and tiers a peer may send; anything else is clamped into range.</summary>
    public const int MAX_TUNING_INDEX = 64;

    /// <summary>The same event as <see cref="NetworkCarController.onCarSpawned"/>.</summary>
    public static event Action<CarManagerV2.Car, NetPlayer?>? onCarSpawned
    {
        add => NetworkCarController.onCarSpawned += value;
        remove => NetworkCarController.onCarSpawned -= value;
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

    /// <summary>
    /// Adds the network components a car needs and sets it up as owned or as a replica: owner-only
    /// and replica-only parts, the replica's layers, tuning, name tag and dimmed light bars, the
    /// condition, wheel and horn components, and physics only on the owner.
    /// </summary>
    public static void SetUp(SceneObject model, NetView view)
    {
        var networkView = model.GetComponent<NetworkView>() ?? model.AddComponent<NetworkView>();
        var controller = model.GetComponent<NetworkCarController>() ?? model.AddComponent<NetworkCarController>();
        networkView.Attach(view);
        bool replica = !view.IsMine;
        foreach (var part in model.GetComponentsInChildren<NetworkObject>(includeInactive: true))
        {
            part.OnNetworkInstantiate(!replica);
        }
        var owner = VantorNetwork.NetworkPlayer.With(VantorNetwork.Client.FindPlayer(view.OwnerActor));
        var profile = model.GetComponentInChildren<Profile>(includeInactive: true);
        if (model.GetComponent<CarBehaviour>() is { } behaviour)
        {
            behaviour.dynamicChasisType = false;
            behaviour.Chasis = CarBehaviour.ChasisType.COMBINED;
        }
        string nickname = DisplayName(owner?.Player);
        if (replica)
        {
            controller.MoveCollidersToTargetLayer();
            ApplyOwnerTuning(model, view, owner);
            ShowNameTag(profile, owner, nickname);
            foreach (var bar in model.GetComponentsInChildren<PoliceBlinker>(includeInactive: true))
            {
                foreach (var flare in bar.GetComponentsInChildren<LensFlare>(includeInactive: true))
                {
                    flare.brightness *= NetworkCarController.FLASHER_ONLINE_BRIGHTNESS_RATIO;
                }
            }
        }
        _ = model.GetComponent<NetworkConditionManager>() ?? model.AddComponent<NetworkConditionManager>();
        _ = model.GetComponent<NetworkWheels>() ?? model.AddComponent<NetworkWheels>();
        if (model.GetComponentInChildren<Horn>(includeInactive: true) is { } horn && horn.GetComponent<NetworkHornAudio>() is null)
        {
            horn.SceneObject.AddComponent<NetworkHornAudio>();
        }
        if (replica)
        {
            // A replica runs no wheel physics and no fuel: it only follows the stream.
            foreach (var wheel in model.GetComponentsInChildren<VDX_WheelCollider>(includeInactive: true))
            {
                wheel.Enabled = false;
            }
            foreach (var wheel in model.GetComponentsInChildren<WheelCollider>(includeInactive: true))
            {
                wheel.Enabled = false;
            }
            if (model.GetComponent<Gasoline>() is { } fuel)
            {
                fuel.Enabled = false;
            }
        }
        controller.SetUp();
        NetworkCarController.RaiseCarSpawned(new CarManagerV2.Car(model), owner?.Player);
        model.Name = string.Format("{0}_{1}[{2}]", model.Name, nickname, view.OwnerActor);
        Log.Info("Instantiate " + model.Name);
    }

    /// <summary>A member's nickname as shown to others: cleaned, capped, "Player" when empty, and filtered.</summary>
    public static string DisplayName(NetPlayer? player) =>
        PlayerNicknameValidator.ForDisplay(player?.Nickname).ReplaceBadWords();

    private static void ApplyOwnerTuning(SceneObject model, NetView view, VantorNetwork.NetworkPlayer? owner)
    {
        var tuning = model.GetComponent<TuningController>();
        var state = owner is null ? null : TuningState.FromJson(owner.TuningState);
        if (tuning.Exists() && state is not null)
        {
            tuning.carId = view.Prefab;
            tuning.Initialize();
            tuning.ApplyState(Bounded(state));
        }
    }

    private static void ShowNameTag(Profile? profile, VantorNetwork.NetworkPlayer? owner, string nickname)
    {
        var holder = profile?.GetHolder(healthBar: false, info: true);
        if (holder is null)
        {
            return;
        }
        if (holder.nicknameText is not null)
        {
            holder.nicknameText.text = nickname;
        }
        var avatars = NetworkUtility.Instance ?? new SceneObject("NetworkUtility").AddComponent<NetworkUtility>();
        avatars.GetAvatar(owner, sprite =>
        {
            if (holder.Exists() && holder.avatarImage is not null)
            {
                holder.avatarImage.sprite = sprite;
            }
        });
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
