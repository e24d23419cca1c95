/*
 * Supports the rest of the tuning controller with loading, look-ups and unit conversion.
 * ReadUnlockedParts fills UnlockedParts from the saved data and, with IsReadableArray and
 * KeepUnreadable, tells an empty save from a broken one and sets the broken one aside. The
 * look-ups return null for what is missing, and the small setters skip absent wheels, so callers
 * need few checks of their own. ControllerVariables holds the stock driving values that
 * RecalculateControllerValues copies and adds to.
 */
using CityDrive.Engine;
using CityDrive.Game.Core;
using CityDrive.Game.Vehicles;

namespace CityDrive.Game.Ownership;

// Helpers: reading the unlocked parts, paint and part look-ups, suspension and camber, and the
// nested value types.
public partial class TuningController
{
    private void ReadUnlockedParts()
    {
        // Cleared before the key is checked, so a car without a saved entry ends up with nothing
        // unlocked instead of keeping earlier contents.
        UnlockedParts.Clear();
        string key = PartsPrefsTag;
        if (!GameData.HasKey(key))
        {
            return;
        }
        var records = GameData.GetArray<SavedConfig?>(key, Array.Empty<SavedConfig?>());
        // No records can mean a valid empty list or text that could not be read, and only the
        // second is set aside. Testing the text just in this case spares a second parse on a
        // normal load.
        if (records.Length == 0 && !IsReadableArray(key))
        {
            KeepUnreadable(key, "unlocked tuning options");
            return;
        }
        foreach (var record in records)
        {
            if (record is null)
            {
                continue;
            }
            string category = record.category ?? string.Empty;
            var parts = record.parts ?? new List<int>();
            if (UnlockedParts.TryGetValue(category, out var existing))
            {
                // Several records of one category are merged. An index found in two of them
                // appears twice in the list.
                existing.AddRange(parts);
            }
            else
            {
                // The dictionary gets a list of its own, so later changes to it do not reach the
                // record.
                UnlockedParts.Add(category, new List<int>(parts));
            }
        }
    }

    private static bool IsReadableArray(string key)
    {
        try
        {
            using var document = System.Text.Json.JsonDocument.Parse(GameData.GetString(key) ?? string.Empty);
            // The kind is tested first because TryGetProperty throws on anything but an object.
            // The text {"array":[]} passes, while a bare [1] does not.
            return document.RootElement.ValueKind == System.Text.Json.JsonValueKind.Object
                && document.RootElement.TryGetProperty("array", out var array)
                && array.ValueKind == System.Text.Json.JsonValueKind.Array;
        }
        catch (System.Text.Json.JsonException)
        {
            return false;
        }
    }

    /// <summary>Copies an entry that cannot be read aside (once), so that rewriting the car's tuning loses nothing.</summary>
    private void KeepUnreadable(string key, string what)
    {
        string aside = UnreadableKey(key);
        if (!GameData.HasKey(aside))
        {
            // Only the first unreadable text is kept; a later one does not overwrite it. The
            // original entry is left in place here.
            GameData.SetString(aside, GameData.GetString(key) ?? string.Empty);
        }
        Log.ErrorFormat("The saved {0} of car {1} cannot be read; the stock values are used and the old entry is kept under {2}.", what, carId, aside);
    }

    private bool CurrentPaintColorable()
    {
        // The caller must have checked that config is set, as SetChasisColor does.
        var list = config!.chasisMaterialConfigs;
        if (list.Count == 0)
        {
            return true;
        }
        var settings = list[Maths.Clamp(currentState.chasisMaterial, 0, list.Count - 1)].materialSettings;
        // Paint without settings counts as colourable, the same rule SetChasisMaterial uses.
        return settings?.colorable ?? true;
    }

    private CarPart? Part(CarPartType type)
    {
        // The car's behaviour is asked first; the list of parts is searched only if that finds
        // nothing, and its first living match wins.
        if (carBehaviour.Exists() && carBehaviour.Get(type) is { } found)
        {
            return found;
        }
        foreach (var part in carParts)
        {
            if (part.Exists() && part.type == type)
            {
                return part;
            }
        }
        return null;
    }

    /// <summary>The shared material at the holder's slot, or none when the slot is empty or missing.</summary>
    private static Material? SharedSlot(RendererHolder holder)
    {
        var renderer = holder.Exists() ? holder.Renderer : null;
        if (renderer is null)
        {
            return null;
        }
        var list = renderer.sharedMaterials;
        // Returns the material itself, not a copy, so a change to it shows on every renderer that
        // shares it.
        return holder.materialIndex >= 0 && holder.materialIndex < list.Length ? list[holder.materialIndex] : null;
    }

    /// <summary>
    /// Converts a stored position from 0 to 1 back to a suspension distance, undoing the ToPosition
    /// call in TuningConfig.
    /// </summary>
    private float RideHeight(float position) =>
        config is null ? 0f : TuningState.FromPosition(position, config.clirrensConfig.min, config.clirrensConfig.max);

    private float Camber(float position) =>
        config is null ? 0f : TuningState.FromPosition(position, config.camberConfig.min, config.camberConfig.max);

    private static void SetSuspension(VDX_WheelCollider? wheel, float distance)
    {
        if (wheel.Exists() && wheel.wheelCollider.Exists())
        {
            wheel.wheelCollider.suspensionDistance = distance;
        }
    }

    private static void SetCamber(VDX_WheelCollider? wheel, float degrees)
    {
        if (wheel.Exists())
        {
            wheel.camber = degrees;
        }
    }

    /// <summary>The driving values the tuning adds to.</summary>
    public class ControllerVariables
    {
        public float engineTorque;
        public float engineInertia;
        public float maxSpeed;
        public float maxEngineSoundPitch;
        public float brakeTorque;
        public float mass;
        public bool useExhaustFlame;

        public ControllerVariables()
        {
        }

        public ControllerVariables(VDX_CarControllerV3 controller)
        {
            // Has to be read while the car is still stock. Values taken after
            // RecalculateControllerValues would already contain the fitted tiers, and these would
            // then be added again.
            engineTorque = controller.engineTorque;
            engineInertia = controller.engineInertia;
            maxSpeed = controller.maxspeed;
            maxEngineSoundPitch = controller.maxHighSoundPitch;
            brakeTorque = controller.brakeTorque;
            var body = controller.rigid.Exists() ? controller.rigid : controller.GetComponent<Rigidbody>();
            mass = body.Exists() ? body.mass : 0f;
            useExhaustFlame = controller.useExhaustFlame;
        }

        public ControllerVariables(ControllerVariables other)
        {
            // The fields are plain numbers and a flag, so the copy shares nothing with its source
            // and can be added to freely.
            engineTorque = other.engineTorque;
            engineInertia = other.engineInertia;
            maxSpeed = other.maxSpeed;
            maxEngineSoundPitch = other.maxEngineSoundPitch;
            brakeTorque = other.brakeTorque;
            mass = other.mass;
            useExhaustFlame = other.useExhaustFlame;
        }
    }

    /// <summary>One category's unlocked option indexes as saved.</summary>
    public class SavedConfig
    {
        public string category = string.Empty;
        public List<int> parts = new();
    }
}
