/*
 * Records unlocked options in UnlockedParts, as option indexes per category, and answers from it
 * whether an option is open. Unlock changes only memory; Save writes the record out.
 */
using CityDrive.Game.Missions;
using CityDrive.Game.Vehicles;

namespace CityDrive.Game.Ownership;

// Unlocking: which options of the car are bought, by primary option or by index.
public partial class TuningController
{
    public void Unlock(BaseConfig config)
    {
        if (config.LockedAlways)
        {
            return;
        }
        // A null category is filed under the empty key, and IsConfigPrimaryUnlocked must use the
        // same fallback to find it.
        string category = config.category ?? string.Empty;
        if (!UnlockedParts.TryGetValue(category, out var parts))
        {
            parts = new List<int>();
            UnlockedParts.Add(category, parts);
        }
        // Each option once: the record must not grow with every apply.
        if (!parts.Contains(config.index))
        {
            parts.Add(config.index);
        }
    }

    public bool IsConfigPrimaryUnlocked(BaseConfig config)
    {
        switch (config.primaryLock)
        {
            case LockType.MISSION:
                // Mission progress alone decides here; an index recorded by Unlock has no effect.
                return Mission.IsMissionCompleted(config.missionId);
            case LockType.MONEY:
            case LockType.AD:
            case LockType.SOCIAL:
            case LockType.LOCKED_ALWAYS:
                return UnlockedParts.TryGetValue(config.category ?? string.Empty, out var parts) && parts.Contains(config.index);
            default:
                return true;
        }
    }

    public bool IsConfigUnlocked(BaseConfig config)
    {
        // Tested before the default check, so a default option that is always locked stays locked.
        if (config.LockedAlways)
        {
            return false;
        }
        if (config.IsDefaultConfig)
        {
            return true;
        }
        return config.SecondaryUnlocked && IsConfigPrimaryUnlocked(config);
    }
}
