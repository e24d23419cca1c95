using CityDrive.Engine;
using CityDrive.Game.Core;

namespace CityDrive.Benchmarks;

/// <summary>The shipped game scene started with the player in the sedan, as the suites of a game frame need it.</summary>
internal static class GameSceneSetup
{
    public const float Frame = 1f / 60f;

    /// <summary>With <paramref name="lessonsDone"/> the saved game has the lessons behind it, so no lesson is the running mission.</summary>
    public static Runtime StartInCar(bool lessonsDone = false)
    {
        ProcessState.Reset();
        var runtime = new Runtime(new RuntimeOptions { Content = FileContentSource.FindDefault(), Seed = 7 });
        runtime.Time.FixedDeltaTime = Frame;
        if (lessonsDone)
        {
            GameData.Load();
            GameData.SetInt("first_launch_completed", 1);
            GameData.SetInt("game_tutorial_completed", 1);
            GameData.SetInt("tutorial_car_controls", 1);
        }
        runtime.Scenes.LoadScene("Game");
        runtime.Step(Frame);
        var controller = GameController.Instance ?? throw new InvalidOperationException("The game scene has no root controller.");
        controller.ChangePlayerInCarState(true, controller.CurrentCar!.enterExit!, ignoreCameraTransaction: true);
        runtime.Run(0.5f, Frame);
        return runtime;
    }
}
