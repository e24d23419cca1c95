using System.Numerics;
using CityDrive.Engine;
using CityDrive.Game.Core;
using CityDrive.Game.Vehicles;

namespace CityDrive.Game.Ownership;

// Body kits: mounting the chosen part in place of the current one, and symmetric pairs.
public partial class TuningController
{
    /// <summary>
    /// Mounts the option at the clamped index in place of the current kit (which goes back to the
    /// pool): under the chassis, or under its own part of a separated body.
    /// </summary>
    private SceneObject? SetBodyKit<T>(int index, ref int field, SceneObject? current, List<T> options, out T? option)
        where T : BodyKitConfig
    {
        int clamped = options.Count > 0 ? Maths.Clamp(index, 0, options.Count - 1) : 0;
        field = clamped;
        if (current.Exists())
        {
            PrefabPool.Destroy(current);
        }
        option = options.Count > 0 ? options[clamped] : null;
        var template = option?.prefab;
        if (option is null || template is null)
        {
            return null;
        }
        var chassis = carController.Exists() && carController.chassis.Exists() ? carController.chassis.Transform : Transform;
        var instance = PrefabPool.Instantiate(template, chassis.Position, chassis.Rotation, chassis);
        instance.Transform.LocalPosition = option.position;
        instance.Transform.LocalEulerAngles = option.rotation;
        instance.Transform.LocalScale = new Vector3(option.scale);
        if (carBehaviour.Exists() && carBehaviour.chasisType == CarBehaviour.ChasisType.SEPARATED && option.part != CarPartType.CHASIS)
        {
            var part = carBehaviour.Get(option.part);
            if (part is null)
            {
                Log.WarningFormat("The car {0} has no part {1} for the kit {2}; it stays on the body.", carId, option.part, instance.Name);
            }
            else if (part.IsOpened && part.Interactive.Exists())
            {
                part.Interactive.SetChild(instance.Transform);
            }
            else
            {
                instance.Transform.SetParent(part.Transform, worldPositionStays: true);
            }
        }
        return instance;
    }

    private SceneObject? SetSymmetricKit(int index, ref int field, SceneObject? current, List<SymmetricBodyKitConfig> options)
    {
        var mounted = SetBodyKit(index, ref field, current, options, out var option);
        if (mounted is not null && option is not null && mounted.GetComponent<SymmetricPosition>() is { } pair)
        {
            pair.SetOffset(option.positionOffset, option.rotationOffset);
        }
        return mounted;
    }
}
