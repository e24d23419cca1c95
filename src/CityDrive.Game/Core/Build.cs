using CityDrive.Engine;

namespace CityDrive.Game.Core;

/// <summary>Caps the frame rate when the first scene wakes.</summary>
public class Build : Behaviour
{
    public int maxFrameRate = 60;

    protected override void Awake() => Time.TargetFrameRate = maxFrameRate > 0 ? maxFrameRate : -1;
}
