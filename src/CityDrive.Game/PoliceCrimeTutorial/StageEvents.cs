using CityDrive.Engine;

namespace CityDrive.Game.PoliceCrimeTutorial;

/// <summary>What scene data runs at a tutorial's or a stage's moments: when it wakes, starts and completes.</summary>
public class StageEvents
{
    public ActionList init = new();
    public ActionList activate = new();
    public ActionList complete = new();
}
