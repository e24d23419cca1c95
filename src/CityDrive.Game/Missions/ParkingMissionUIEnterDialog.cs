using CityDrive.Engine;

namespace CityDrive.Game.Missions;

/// <summary>The parking part of the enter dialog: the level's difficulty and either its category or its number.</summary>
public class ParkingMissionUIEnterDialog : Behaviour
{
    public SceneObject? difficultyUI;
    public Text? difficultyText;
    public SceneObject? categoryUI;
    public Text? categoryText;
    public SceneObject? levelUI;
    public Text? levelText;
}
