using System.Numerics;
using CityDrive.Engine;
using CityDrive.Game.Core;
using CityDrive.Game.Ownership;
using CityDrive.Game.Vehicles;

namespace CityDrive.Game.City;

/// <summary>
/// A police checkpoint on a road. The outer zone notices a car and attaches the scene's police
/// display; a car faster than <see cref="limitSpeed"/> at the checkpoint line (the inner zone,
/// <see cref="PolicePostTrigger"/>) is stopped and held until the fine is paid. Hitting the post's
/// policeman costs a fine too. Zones follow cars, not colliders: a car enters with its first
/// collider and leaves with its last, and other cars never release the one the post holds.
/// </summary>
public class PolicePost : ColliderTrigger
{
    public const string SPEED_LIMIT_REACHED = "speed_limit_reached";
    public const string POLICEMAN_HIT = "hit_police";

    public float limitSpeed = 90f;
    public int speedLimitTicket = 100;
    public int hitPolicemanTicket = 500;
    public int mask;
    public ObjectTemplate[] cars = Array.Empty<ObjectTemplate>();
    public Transform? carSpawn;
    public ObjectTemplate[] policemans = Array.Empty<ObjectTemplate>();
    public Transform? policemanSpawn;

    public Rigidbody? carRig;
    public PoliceUI? ui;
    public Policeman? policeman;
    public Horn? policeHorn;

    /// <summary>
    /// The post's own car, parked by it. It is never followed: pushed into the zone, it would
    /// otherwise stand there as the followed car and blind the post to every car passing after it.
    /// </summary>
    public VDX_CarControllerV3? patrolCar;

    private readonly InsideCounter<VDX_CarControllerV3> outer = new();
    private readonly InsideCounter<VDX_CarControllerV3> inner = new();

    /// <summary>The car the post follows is at the checkpoint line.</summary>
    public bool CarInPost => Car is not null && inner.Contains(Car);

    /// <summary>The car in the outer zone the post follows, none when none.</summary>
    public VDX_CarControllerV3? Car { get; private set; }

    public bool IsCarStopped { get; private set; }

    /// <summary>Caught on this visit: no second stop until the car leaves and comes back.</summary>
    public bool IsCriminalCaptired { get; private set; }

    /// <summary>Cars the outer zone holds.</summary>
    public int CarsInside => outer.Count;

    protected override void Awake()
    {
        base.Awake();
        ui = World.FindObjectOfType<PoliceUI>(true);
        if (cars.Length > 0 && carSpawn is not null && cars.GetRandom() is { } carTemplate)
        {
            var patrol = World.Instantiate(carTemplate, carSpawn.Position, carSpawn.Rotation, carSpawn);
            patrolCar = patrol.GetComponentInChildren<VDX_CarControllerV3>(true);
            policeHorn = GetComponentInChildren<Horn>(true);
            if (policeHorn is not null)
            {
                policeHorn.source ??= policeHorn.GetComponent<AudioSource>();
                if (policeHorn.source is { } hornSource)
                {
                    hornSource.loop = true;
                }
            }
        }
        if (policemans.Length > 0 && policemanSpawn is not null && policemans.GetRandom() is { } manTemplate)
        {
            World.Instantiate(manTemplate, policemanSpawn.Position, policemanSpawn.Rotation, policemanSpawn);
        }
        policeman = GetComponentInChildren<Policeman>(true);
    }

    protected override void TriggerEnter(Collider other)
    {
        base.TriggerEnter(other);
        if (!Utilities.IsMaskContainsLayer(mask, other.SceneObject.Layer) || CarOf(other) is not { } car || !outer.Enter(car))
        {
            return;
        }
        if (Car is not null)
        {
            // The post already follows a car; another one passing by changes nothing for it.
            return;
        }
        Car = car;
        carRig = car.rigid ?? car.GetComponent<Rigidbody>();
        IsCarStopped = false;
        IsCriminalCaptired = false;
        ui?.AttachPost(this);
    }

    protected override void TriggerExit(Collider other)
    {
        base.TriggerExit(other);
        if (!Utilities.IsMaskContainsLayer(mask, other.SceneObject.Layer) || CarOf(other) is not { } car || !outer.Exit(car))
        {
            return;
        }
        inner.Exit(car);
        if (car != Car)
        {
            return;
        }
        if (IsCarStopped)
        {
            // A held car that gets away leaves no horn sounding behind it.
            policeman?.OnReleased();
            policeHorn?.Stop();
        }
        Car = null;
        carRig = null;
        IsCarStopped = false;
        IsCriminalCaptired = false;
        ui?.DetachPost();
    }

    /// <summary>A collider of the post's mask crossed into the checkpoint line.</summary>
    public void OnInnerEnter(Collider other)
    {
        if (Utilities.IsMaskContainsLayer(mask, other.SceneObject.Layer) && CarOf(other) is { } car)
        {
            inner.Enter(car);
        }
    }

    public void OnInnerExit(Collider other)
    {
        if (Utilities.IsMaskContainsLayer(mask, other.SceneObject.Layer) && CarOf(other) is { } car)
        {
            inner.Exit(car);
        }
    }

    protected override void FixedUpdate()
    {
        if (Car is not null && !IsCriminalCaptired && CarInPost && Car.speed > limitSpeed)
        {
            StopCar();
        }
    }

    protected override void Update()
    {
        if (IsCarStopped && carRig.Exists())
        {
            carRig.velocity -= carRig.velocity * Time.DeltaTime;
        }
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        outer.Clear();
        inner.Clear();
    }

    public void StopCar()
    {
        IsCarStopped = true;
        ui?.OnCarStopped();
        IsCriminalCaptired = true;
        policeman?.OnCaughtCriminal();
        policeHorn?.Play();
        GlobalEvents.OnPlayerArrested(SPEED_LIMIT_REACHED);
    }

    public void ResetCar()
    {
        IsCarStopped = false;
        if (Car.Exists())
        {
            Car.brakeInput = 0f;
            Car.handbrakeInput = 0f;
        }
        ui?.HideStopUI();
        policeman?.OnReleased();
        policeHorn?.Stop();
    }

    /// <summary>Pays the fine and lets the car go; without enough money the shop opens on its money tab.</summary>
    public void PayAndGo()
    {
        int amount = IsCarStopped ? speedLimitTicket : hitPolicemanTicket;
        if (PlayerMoney.GetMoney(amount))
        {
            ResetCar();
        }
        else
        {
            ShopBehaviour.Show(ShopBehaviour.OpenAction.ShowCurrency);
        }
    }

    public void OnPolicemanHit()
    {
        policeHorn?.Play();
        policeman?.OnCaughtCriminal();
        ui?.OnPolicemanHit();
        GlobalEvents.OnPlayerArrested(POLICEMAN_HIT);
    }

    /// <summary>The surrender button; what surrendering does is not decided yet, so it does nothing.</summary>
    public void MoveCarToThePoliceStation()
    {
    }

    private VDX_CarControllerV3? CarOf(Collider other) =>
        other.SceneObject.GetComponentInParent<VDX_CarControllerV3>() is { } car && car != patrolCar ? car : null;
}
