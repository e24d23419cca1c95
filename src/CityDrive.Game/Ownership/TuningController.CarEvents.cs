/*
 * Keeps mounted kits in step with the car's body and trunk. Subscribe attaches the handlers and
 * records the objects it attached to, and Unsubscribe uses those records to detach. The chassis
 * handlers move the rear stroboscope and the spoiler to the right parent around a change of
 * chassis type, while the trunk handlers show the subwoofer only as long as the trunk is not shut.
 */
using CityDrive.Engine;
using CityDrive.Game.Vehicles;

namespace CityDrive.Game.Ownership;

// Events of the car: kits move with a change of chassis, and the trunk's parts follow it.
public partial class TuningController
{
    private void Subscribe()
    {
        // Detaching first makes repeated calls harmless; otherwise a handler would run twice per
        // event.
        Unsubscribe();
        if (carBehaviour.Exists())
        {
            // Remembered separately, so that detaching reaches this same object even if
            // carBehaviour has changed since.
            listenedBehaviour = carBehaviour;
            listenedBehaviour.onChasisStartUpdate += OnChasisStartUpdate;
            listenedBehaviour.onChasisTypeUpdated += OnChasisTypeUpdated;
            // A missing config fails this test too, so the trunk is then not listened to.
            if (config is { showSubwooferAlways: false } && Part(CarPartType.TRUNK) is { } trunk)
            {
                listenedTrunk = trunk;
                trunk.onBeginOpenStateChange += OnTrunkBeginChange;
                trunk.onOpenStateChanged += OnTrunkChanged;
            }
        }
    }

    private void Unsubscribe()
    {
        if (listenedBehaviour is not null)
        {
            listenedBehaviour.onChasisStartUpdate -= OnChasisStartUpdate;
            listenedBehaviour.onChasisTypeUpdated -= OnChasisTypeUpdated;
            listenedBehaviour = null;
        }
        if (listenedTrunk is not null)
        {
            listenedTrunk.onBeginOpenStateChange -= OnTrunkBeginChange;
            listenedTrunk.onOpenStateChanged -= OnTrunkChanged;
            listenedTrunk = null;
        }
    }

    private void OnChasisStartUpdate(CarBehaviour.ChasisType type)
    {
        if (currentRearStroboscope.Exists() && carBehaviour.Exists() && carBehaviour.Get(CarPartType.CHASIS) is { } chassis)
        {
            // Moved to the chassis part before the change; OnChasisTypeUpdated hands it on to its
            // own part afterwards.
            currentRearStroboscope.Transform.SetParent(chassis.Transform, worldPositionStays: true);
        }
    }

    private void OnChasisTypeUpdated(CarBehaviour.ChasisType type)
    {
        if (config is null || !carBehaviour.Exists())
        {
            return;
        }
        MoveToPart(spoilerObject, config.spoilerConfigs, currentState.spoiler);
        MoveToPart(currentRearStroboscope, config.rearStroboscopeConfigs, currentState.rearStroboscope);
    }

    private void MoveToPart<T>(SceneObject? mounted, List<T> options, int index) where T : BodyKitConfig
    {
        if (!mounted.Exists() || options.Count == 0)
        {
            return;
        }
        // Clamped as in SetBodyKit, so this finds the option that was mounted.
        var part = options[Maths.Clamp(index, 0, options.Count - 1)].part;
        if (part != CarPartType.CHASIS)
        {
            carBehaviour!.MakeCarPartChild(mounted, part, CarPartType.CHASIS);
        }
    }

    private void OnTrunkBeginChange(CarPart part, bool opening)
    {
        // Shown when opening begins but hidden only once closing has finished, so it stays visible
        // while the lid moves.
        if (opening && currentSubwoofer.Exists())
        {
            currentSubwoofer.Enabled = true;
        }
    }

    private void OnTrunkChanged(CarPart part, bool opened)
    {
        if (!opened && currentSubwoofer.Exists())
        {
            currentSubwoofer.Enabled = false;
        }
    }
}
