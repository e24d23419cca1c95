using System.Reflection;
using CityDrive.Engine;

namespace CityDrive.Game.Missions;

/// <summary>
/// Reaches the scene's day-and-night controller for the forced time of day of a mission. The
/// controller is optional in a scene and in a build, so it is found by name and every step is
/// skipped when it is absent.
/// </summary>
public static class DayNight
{
    public const string ControllerTypeName = "CityDrive.Game.City.EnvironmentController";

    private static readonly System.Type? ControllerType = typeof(DayNight).Assembly.GetType(ControllerTypeName);
    private static readonly PropertyInfo? InstanceProperty = ControllerType?.GetProperty("Instance", BindingFlags.Public | BindingFlags.Static);
    private static readonly PropertyInfo? SunAngleProperty = ControllerType?.GetProperty("SunAngle", BindingFlags.Public | BindingFlags.Instance);
    private static readonly MethodInfo? RefreshMethod = ControllerType?.GetMethod("RefreshEnvironment", BindingFlags.Public | BindingFlags.Instance, [typeof(bool)]);
    private static readonly FieldInfo? SunField = ControllerType?.GetField("sun", BindingFlags.Public | BindingFlags.Instance);

    /// <summary>The scene's day-and-night controller, or none.</summary>
    public static Behaviour? Controller => InstanceProperty?.GetValue(null) is Behaviour controller && controller.Exists() ? controller : null;

    /// <summary>The transform of the controller's sun, or none.</summary>
    public static Engine.Transform? SunOf(Behaviour controller) =>
        SunField?.GetValue(controller) is Component sun && sun.Exists() ? sun.Transform : null;

    public static void SetSunAngle(Behaviour controller, float angle) => SunAngleProperty?.SetValue(controller, angle);

    /// <summary>Recomputes the lighting at once.</summary>
    public static void Refresh(Behaviour controller) => RefreshMethod?.Invoke(controller, [true]);
}
