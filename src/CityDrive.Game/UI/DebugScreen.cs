/*
 * Gives debug widgets direct handles on the live game. Car operations go through CurrentCar,
 * looked up afresh on each call, so they follow the player from one car to the next. The three
 * material toggles feed SetCarMaterialType, which repaints each chassis renderer of the car.
 * Mission and time-of-day operations use their own singletons and return quietly when these are
 * absent.
 */
using CityDrive.Engine;
using CityDrive.Game.City;
using CityDrive.Game.Core;
using CityDrive.Game.Missions;
using CityDrive.Game.Ownership;
using CityDrive.Game.Vehicles;

namespace CityDrive.Game.UI;

/// <summary>
/// Developer panel, shown only in development builds: switches parts of the current car off and on,
/// sets its fuel, swaps its paint for cheaper materials, resets every mission and drives the time
/// of day. Car operations act on the root controller's current car and do nothing without one.
/// </summary>
public class DebugScreen : Behaviour
{
    public enum CarMaterial
    {
        SIMPLE = 0,
        MEDIUM = 1,
        HEAVY = 2,
    }

    public SceneObject? ui;
    public SceneObject? renderOptions;
    public SceneObject? utils;
    public Material? simpleCarMaterial;
    public Material? mediumCarMaterial;
    /// <summary>
    /// The material HEAVY applies; if empty, it is filled from a renderer on the first MEDIUM or
    /// HEAVY pass.
    /// </summary>
    public Material? origin;

    protected override void Awake()
    {
        ui?.SetActive(Platform.IsDevelopmentBuild);
        renderOptions?.SetActive(false);
        utils?.SetActive(false);
    }

    /// <summary>The object of the current car's controller, none without a root controller or a car.</summary>
    private static SceneObject? CurrentCar
    {
        get
        {
            var controller = GameController.Instance?.CurrentCar?.controller;
            // Exists is checked here so that callers need only a null test.
            return controller.Exists() ? controller.SceneObject : null;
        }
    }

    /// <summary>
    /// Switches the whole car object, whereas the mesh and wheel methods switch single components
    /// and leave the object active.
    /// </summary>
    public void SetCarEnabled(bool enabled) => CurrentCar?.SetActive(enabled);

    public void SetCarMeshesEnabled(bool enabled)
    {
        if (CurrentCar is not { } car)
        {
            return;
        }
        // Inactive children are included, so parts that are hidden now come back with the chosen
        // state too.
        foreach (var renderer in car.GetComponentsInChildren<MeshRenderer>(true))
        {
            renderer.Enabled = enabled;
        }
    }

    public void SetCarWheelsEnabled(bool enabled)
    {
        if (CurrentCar is not { } car)
        {
            return;
        }
        foreach (var wheel in car.GetComponentsInChildren<VDX_WheelCollider>(true))
        {
            wheel.Enabled = enabled;
        }
    }

    public void SetGasoline(float value)
    {
        // Only the first tank found is written, and the value is stored as given, without a range
        // check.
        if (CurrentCar?.GetComponentInChildren<Gasoline>(true) is { } tank)
        {
            tank.gasoline = value;
        }
    }

    public void SetSimpleMaterial(bool isActive)
    {
        // Only switching on acts; a toggle being cleared must not apply its material over the
        // newly chosen one.
        if (isActive)
        {
            SetCarMaterialType(CarMaterial.SIMPLE);
        }
    }

    public void SetMediumMaterial(bool isActive)
    {
        if (isActive)
        {
            SetCarMaterialType(CarMaterial.MEDIUM);
        }
    }

    public void SetHeavyMaterial(bool isActive)
    {
        if (isActive)
        {
            SetCarMaterialType(CarMaterial.HEAVY);
        }
    }

    public void SetCarMaterialType(CarMaterial type)
    {
        if (CurrentCar is not { } car)
        {
            return;
        }
        foreach (var holder in car.GetComponentsInChildren<CarChasisRenderer>(true))
        {
            var renderer = holder.Renderer;
            if (renderer is null)
            {
                continue;
            }
            Material? material;
            if (type == CarMaterial.SIMPLE)
            {
                material = simpleCarMaterial;
            }
            else
            {
                // Read before ApplyMaterial below: when origin is empty, a MEDIUM pass records the
                // material here before replacing it, which lets a later HEAVY pass apply it again.
                // Once set, it is not read again.
                origin ??= renderer.GetSharedMaterial(holder.materialIndex);
                material = type == CarMaterial.MEDIUM ? mediumCarMaterial : origin;
            }
            // An unassigned material leaves the renderer as it is.
            if (material is not null)
            {
                MaterialPainter.ApplyMaterial(material, holder.materialIndex, renderer, true);
            }
        }
    }

    public void ResetMissions()
    {
        var manager = MissionManager.Instance;
        // Nothing is reset while a mission is active, so a running one is not pulled from under
        // the player.
        if (manager is null || manager.ActiveMission is not null)
        {
            return;
        }
        foreach (var mission in manager.missions)
        {
            mission.ForceReset();
            mission.ShowMission();
        }
    }

    public void SetDayTime(float angle)
    {
        var environment = EnvironmentController.Instance;
        if (environment is null)
        {
            return;
        }
        environment.SunAngle = angle;
        // The refresh follows the assignment so that it works from the new angle.
        environment.RefreshEnvironment(true);
    }

    public void SetDaytimeEnabled(bool enabled)
    {
        if (EnvironmentController.Instance is { } environment)
        {
            // Switches only the controller's Enabled flag; the sun angle is left alone.
            environment.Enabled = enabled;
        }
    }
}
