using System.Numerics;
using CityDrive.Engine;

namespace CityDrive.Host.Chapters;

/// <summary>
/// The places the scripted player goes to that no game object stands for (a parking spot, a way
/// round the street props): named objects under <see cref="Root"/> in the game scene.
/// </summary>
public static class Markers
{
    public const string Root = "Markers";

    public const string StationParking = "Gas Station Parking";
    public const string ServiceParking = "Car Service Parking";
    public const string GarageWayWest = "Garage Way West";
    public const string GarageWayEast = "Garage Way East";
    public const string StationWayBack = "Station Way Back";
    public const string TaxiZoneDetour = "Taxi Zone Detour";
    public const string TaxiRideDetour = "Taxi Ride Detour";
    public const string HomeWaySouth = "Home Way South";
    public const string HomeWayEast = "Home Way East";
    public const string CarSharingWalkIn = "Car Sharing Walk-In";
    public const string CarSharingDrop = "Car Sharing Drop";
    public const string SpeedCameraRunUp = "Speed Camera Run-Up";
    public const string PolicePostBeyond = "Police Post Beyond";
    public const string PoliceCarStop = "Police Car Stop";
    public const string TimeTrialApproach = "Time Trial Approach";
    public const string PursuitWay = "Pursuit Way";
    public const string PursuitLotExit = "Pursuit Lot Exit";
    public const string AccidentWay = "Accident Way";
    public const string HostageWay = "Hostage Way";
    public const string DrugBustWay = "Drug Bust Way";
    public const string WaterFront = "Water Front";
    public const string GalleryWalkIn = "Gallery Walk-In";
    public const string ShopKerb = "Jewellery Shop Kerb";

    /// <summary>The marker's place on the ground; null when the scene has no such marker.</summary>
    public static Vector3? Find(string name)
    {
        var marker = World.Find(Root + "/" + name);
        return marker is null ? null : marker.Transform.Position with { Y = 0f };
    }

    /// <summary>The marker's place; a scene without it is broken content, which the exception names.</summary>
    public static Vector3 Of(string name) =>
        Find(name) ?? throw new InvalidOperationException("The game scene has no marker \"" + name + "\" under \"" + Root + "\".");
}
