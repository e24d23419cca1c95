using CityDrive.Engine;
using CityDrive.Game.Core;

namespace CityDrive.Game.Tests.Core;

/// <summary>The shipped game scene for a player who had the opening lessons on an earlier run.</summary>
internal static class ShippedScene
{
    public static Scene? LoadPastTheLessons()
    {
        GameData.Load();
        GameData.SetInt("first_launch_mission_completed", 1);
        GameData.SetInt("game_tutorial_mission_completed", 1);
        GameData.SetInt("tutorial_car_controls", 1);
        return Scenes.LoadScene("Game");
    }
}
