using CityDrive.Engine;
using CityDrive.Game.Vehicles;

namespace CityDrive.Game.PoliceCrimeTutorial;

/// <summary>The car's screen buttons the tutorial missions point the player at.</summary>
internal static class TutorialCarButtons
{
    /// <summary>The outside and inside buttons of a door; a door with one button is opened and closed through it from both sides.</summary>
    public static (CarPartThumb? Outside, CarPartThumb? Inside) OfDoor(CarPart? door)
    {
        var thumbs = door.Exists() ? door!.SceneObject.GetComponentsInChildren<CarPartThumb>(includeInactive: true) : Array.Empty<CarPartThumb>();
        var outside = thumbs.Length > 0 ? thumbs[0] : null;
        return (outside, thumbs.Length > 1 ? thumbs[1] : outside);
    }

    /// <summary>The get-in button under the car's vehicle controller.</summary>
    public static CarEnterThumb? Enter(VDX_CarControllerV3? controller) =>
        controller.Exists() ? controller!.GetComponentInChildren<CarEnterThumb>(includeInactive: true) : null;
}
