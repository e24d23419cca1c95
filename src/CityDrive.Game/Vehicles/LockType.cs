namespace CityDrive.Game.Vehicles;

/// <summary>How a car (or a tuning option) is obtained. Any other stored value counts as <see cref="NONE"/>.</summary>
public enum LockType
{
    /// <summary>Free.</summary>
    NONE = 0,

    /// <summary>Bought with the player's money; only such cars can be sold.</summary>
    MONEY = 1,

    /// <summary>Unlocked by watching a rewarded video ad.</summary>
    AD = 3,

    /// <summary>Unlocked by completing the mission named by the record.</summary>
    MISSION = 4,

    /// <summary>Granted to signed-in accounts whose e-mail address is listed remotely for the car.</summary>
    SOCIAL = 5,

    /// <summary>Never available.</summary>
    LOCKED_ALWAYS = 6,
}
