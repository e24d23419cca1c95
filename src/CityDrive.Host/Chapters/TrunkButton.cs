/*
 * Finds the button that belongs to the car's trunk, has the walker press it and waits for the car
 * itself to report the trunk open, so a true result means an open trunk and not just a completed
 * press.
 */
using CityDrive.Game.Ownership;
using CityDrive.Game.UI;
using CityDrive.Game.Vehicles;

namespace CityDrive.Host.Chapters;

/// <summary>The trunk of the player's car opened from its own button, as a player on foot would.</summary>
internal static class TrunkButton
{
    public static bool Open(SessionContext session, CarManagerV2.Car car)
    {
        var trunk = car.behaviour!.Get(CarPartType.TRUNK);
        // Inactive buttons are searched too; the match is by hierarchy, because a button's
        // attached part may sit beneath the trunk's transform.
        var button = trunk is null ? null : car.sceneObject.GetComponentsInChildren<CarPartThumb>(true)
            .FirstOrDefault(t => t.attachedObject is { } part && part.Transform.IsChildOf(trunk.Transform));
        // The player stands 1.2 units behind the button, measured along the car's forward axis.
        if (button is null || !session.Walker.WalkToAndPress(button, button.Transform.Position - car.transform.Forward * 1.2f, "the trunk of " + car.sceneObject.Name)
            || !session.Pacer.RunUntil(() => car.behaviour!.IsCarPartOpened(CarPartType.TRUNK), 3f))
        {
            session.Line("  the trunk did not open");
            return false;
        }
        session.Line("  the trunk is open");
        return true;
    }
}
