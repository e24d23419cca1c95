using CityDrive.Game.Missions;

namespace CityDrive.Game.PoliceCrimeTutorial;

/// <summary>A showcase pane: the transportable objects lying behind it come within reach once it breaks.</summary>
public class BrokableGlassGroup : Brokable
{
    public TransportableObjectsGroup? group;
}
