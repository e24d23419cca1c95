using BenchmarkDotNet.Attributes;
using CityDrive.Engine;
using CityDrive.Game.Core;
using CityDrive.Game.UI;

namespace CityDrive.Benchmarks;

/// <summary>
/// Frames of the interface shell in the shipped scenes: the game scene with its full-screen map
/// open over the paused game (markers of the garage, the gas station and the cars refreshed every
/// frame, the paused screen pumped), the same scene with the map open while the game runs (the
/// city moves under the markers), and the main menu with the car turning on its stand.
/// </summary>
[MemoryDiagnoser]
public class ShellBenchmarks
{
    private const float Frame = 1f / 60f;

    // The game keeps process-wide state, so each benchmark builds only its own scene (each runs in its own process).
    private Runtime runtime = null!;

    [GlobalSetup(Target = nameof(GameSceneWithTheMapOpenPaused))]
    public void SetupPaused() => runtime = GameScene(paused: true);

    [GlobalSetup(Target = nameof(GameSceneWithTheMapOpenRunning))]
    public void SetupRunning() => runtime = GameScene(paused: false);

    [GlobalSetup(Target = nameof(GameSceneRunningWithoutTheMap))]
    public void SetupWithoutMap() => runtime = GameScene(paused: false, showMap: false);

    [GlobalSetup(Target = nameof(MainMenuWithTheCarTurning))]
    public void SetupMenu()
    {
        var menu = runtime = Start();
        GameData.Load();
        GameState.DefaultCarSelected = true;
        GameState.CurrentCar = "sedan";
        menu.Scenes.LoadScene("Menu");
        menu.Run(5f, Frame);
        if (menu.FindObjectOfType<MainMenuController>()?.createdCarModel is null)
        {
            throw new InvalidOperationException("The menu shows no car.");
        }
    }

    [GlobalCleanup]
    public void Cleanup() => runtime.Dispose();

    [Benchmark]
    public void GameSceneWithTheMapOpenPaused() => runtime.Step(Frame);

    [Benchmark]
    public void GameSceneWithTheMapOpenRunning() => runtime.Step(Frame);

    [Benchmark]
    public void GameSceneRunningWithoutTheMap() => runtime.Step(Frame);

    [Benchmark]
    public void MainMenuWithTheCarTurning() => runtime.Step(Frame);

    private static Runtime Start()
    {
        var runtime = new Runtime(new RuntimeOptions { Content = FileContentSource.FindDefault(), Seed = 7 });
        runtime.Time.FixedDeltaTime = Frame;
        return runtime;
    }

    private static Runtime GameScene(bool paused, bool showMap = true)
    {
        var runtime = Start();
        runtime.Scenes.LoadScene("Game");
        runtime.Run(20f, Frame);
        var map = runtime.FindByPath("GameScreens/Map")?.GetComponent<InteractiveMap>()
            ?? throw new InvalidOperationException("The game scene has no map.");
        if (paused)
        {
            map.ShowPaused();
        }
        else if (showMap)
        {
            map.GetComponent<GUIGroup>()!.Show();
        }
        runtime.Run(2f, Frame);
        if (map.mapProjectables.Count == 0)
        {
            throw new InvalidOperationException("The map shows no markers.");
        }
        return runtime;
    }
}
