/*
 * Takes one reading of the player's money and a car's fuel and distances, and formats it as a
 * culture-independent line of text.
 */
using System.Globalization;
using CityDrive.Game.Ownership;
using CityDrive.Game.Vehicles;

namespace CityDrive.Host.Chapters;

/// <summary>The player's money and the car's fuel and distance at one moment.</summary>
public readonly record struct CarFigures(int Money, float Litres, float Capacity, float Kilometres, float CarKilometres)
{
    public static CarFigures Read(CarManagerV2.Car car)
    {
        // The tank's gasoline is a share of its capacity: 0.5 of 60 gives 30 litres. Without a
        // tank both figures are 0.
        var tank = car.gasoline;
        var odometer = car.sceneObject.GetComponent<Odometer>();
        return new CarFigures(
            PlayerMoney.Money,
            tank is null ? 0f : tank.gasoline * tank.capacity,
            tank?.capacity ?? 0f,
            MathF.Max(0f, Odometer.mTotalDistancePassed),
            odometer?.mDistancePassed ?? 0f);
    }

    /// <summary>
    /// A capacity of 0 prints 0.0% instead of dividing by zero.
    /// </summary>
    public override string ToString() => string.Format(CultureInfo.InvariantCulture,
        "money {0}, fuel {1:0.00} of {2:0} litres ({3:0.0}%), {4:0.000} km driven in all ({5:0.000} km in this car)",
        Money, Litres, Capacity, Capacity > 0f ? Litres / Capacity * 100f : 0f, Kilometres, CarKilometres);
}
