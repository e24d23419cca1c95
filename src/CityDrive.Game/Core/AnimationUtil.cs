namespace CityDrive.Game.Core;

/// <summary>Animation parameter names and stage values shared by character animations.</summary>
public static class AnimationUtil
{
    /// <summary>The integer parameter that selects a character's stage.</summary>
    public const string STAGE_TAG = "stage";

    /// <summary>The trigger parameter that wakes a character up.</summary>
    public const string AWAKE_TRIGGER = "awake";

    public const int STAGE_IDLE = 0;
    public const int STAGE_SIT = 1;
    public const int STAGE_ENGRY = 2;
    public const int STAGE_HELLO = 3;
    public const int STAGE_DEAD = -1;
}
