using CityDrive.Engine;
using CityDrive.Game.Missions;
using CityDrive.Game.Vehicles;

namespace CityDrive.Game.Ownership;

/// <summary>One tuning option: its category, its place in it, how it is obtained and its tile.</summary>
public class BaseConfig
{
    public string category = string.Empty;
    public int index;
    public LockType primaryLock;
    public LockType secondaryLock;
    public int price = 1000;
    public string missionId = string.Empty;
    public string customLockId = string.Empty;
    public Sprite? icon;
    public Color iconColor = Color.White;
    public bool lockedAlways;

    /// <summary>Set by the service screen for the category's stock option.</summary>
    public bool IsDefaultConfig { get; set; }

    public virtual bool LockedAlways
    {
        get => lockedAlways;
        set => lockedAlways = value;
    }

    public virtual int Price
    {
        get => price;
        set => price = value;
    }

    public virtual Sprite? Icon
    {
        get => icon;
        set => icon = value;
    }

    public virtual Color IconColor
    {
        get => iconColor;
        set => iconColor = value;
    }

    public virtual string configName => icon?.Name ?? string.Empty;

    /// <summary>Only a mission precondition is tested.</summary>
    public bool SecondaryUnlocked => secondaryLock != LockType.MISSION || Mission.IsMissionCompleted(missionId);
}
