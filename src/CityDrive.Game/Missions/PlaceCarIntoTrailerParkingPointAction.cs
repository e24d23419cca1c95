/*
 * Looks up the catalogue record for carId, finds the Trailer below the car's scene object, creates
 * the record's garage model there and then sets its local pose. An unknown id or a missing trailer
 * is logged and ends the action with nothing created.
 */
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Game.Ownership;
using CityDrive.Game.Vehicles;

namespace CityDrive.Game.Missions;

/// <summary>Loads a display model of a catalogue car onto the trailer behind the player's car.</summary>
public class PlaceCarIntoTrailerParkingPointAction : ParkingPointAction
{
    public string carId = string.Empty;
    public Vector3 localPosition;
    public Vector3 localRotation;

    public override void DoAction(Mission mission, CarManagerV2.Car car)
    {
        var record = CarSettings.FindCarById(carId);
        if (record is null)
        {
            Log.Error("Cannot find car with id " + carId);
            return;
        }
        var trailer = car.sceneObject.Exists() ? car.sceneObject.GetComponentInChildren<Trailer>() : null;
        if (trailer is null)
        {
            Log.WarningFormat("Cannot load {0}: the car {1} tows no trailer", carId, car.sceneObject?.Name);
            return;
        }
        var model = record.InstantiateGarageModel(trailer.Transform.Position, trailer.Transform.Rotation, trailer.Transform);
        if (model is not null)
        {
            // Replaces the trailer's pose given at creation, so localPosition and localRotation
            // decide where the model sits.
            model.Transform.LocalPosition = localPosition;
            model.Transform.LocalRotation = Maths.Euler(localRotation);
        }
    }
}
