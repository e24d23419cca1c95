/*
 * Looks for a TrailerConnection on the car's object or its children and connects the configured
 * trailer to it; when there is none, it logs an error and leaves the trailer alone.
 */
using CityDrive.Engine;
using CityDrive.Game.Ownership;
using CityDrive.Game.Vehicles;

namespace CityDrive.Game.Missions;

/// <summary>Hitches the level's trailer to the player's car.</summary>
public class AttachTrailerToCarParkingPointAction : ParkingPointAction
{
    public Trailer? trailer;

    public override void DoAction(Mission mission, CarManagerV2.Car car)
    {
        var hitch = car.sceneObject.Exists() ? car.sceneObject.GetComponentInChildren<TrailerConnection>() : null;
        if (hitch is null)
        {
            Log.ErrorFormat("Cannot find trailer connection in current car {0}", car.sceneObject?.Name);
            return;
        }
        // An unset trailer is skipped without a log entry.
        if (trailer is not null)
        {
            hitch.Connect(trailer);
        }
    }
}
