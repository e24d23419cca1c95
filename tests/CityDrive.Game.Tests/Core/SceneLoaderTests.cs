/*
 * Checks SceneLoader, which loads a scene directly or by way of a preloader scene, and
 * SceneLoaderCanvas, which shows the progress. With the preloader, LoadScene leaves a request in
 * `SceneLoader.Storage`; the loader in the preloader scene takes it on starting, loads the target
 * and reports through static events. Each test builds three small scenes in memory and starts in
 * the first.
 */
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.Core;
using ZQ;

namespace CityDrive.Game.Tests.Core;

public class SceneLoaderTests
{
    // Start-up, a target and the preloader (the last build index) with its loader and screen.
    private static TestWorld BuildWorld()
    {
        var world = new TestWorld();
        // The position in this list is the build index the tests load by: Start is 0, Target 1 and
        // Loader 2.
        world.Content.Add("build.json", "{\"scenes\": [\"Start\", \"Target\", \"Loader\"]}");
        world.Content.Add("Scenes/Start.scene.json", "{\"objects\": [{\"name\": \"Start root\"}]}");
        world.Content.Add("Scenes/Target.scene.json", "{\"objects\": [{\"name\": \"Target root\"}]}");
        // The text reference is a path of object names from the scene's root, so renaming Canvas,
        // Screen or Percent means changing the path as well.
        world.Content.Add("Scenes/Loader.scene.json", """
            {"objects": [
              {"name": "Loader", "components": [{"type": "ZQ.SceneLoader"}]},
              {"name": "Canvas", "components": [{"type": "Canvas"}], "children": [
                {"name": "Screen", "components": [
                  {"type": "ZQ.SceneLoaderCanvas", "fields": {"progressText": {"ref": "Canvas/Screen/Percent", "component": "Text"}}}],
                 "children": [{"name": "Percent", "components": [{"type": "RectTransform"}, {"type": "Text"}]}]}]}
            ]}
            """);
        world.Runtime.Scenes.LoadScene(0);
        return world;
    }

    [Fact]
    public void LoadingThroughThePreloaderReportsZeroToHundredAndHoldsActivationUntilNinetyPercent()
    {
        using var world = BuildWorld();
        var reports = new List<float>();
        var states = new List<bool>();
        // Subscribed before the load begins, so that the first report is not missed.
        SceneLoader.onSceneLoadingProgressChanged += reports.Add;
        SceneLoader.onSceneLoadingStateChanged += states.Add;

        SceneLoader.LoadScene(1, usePreloader: true, async: true, LoadSceneMode.Single);
        Assert.True(SceneLoader.Storage.Instance.loadScene);
        Assert.True(world.RunUntil(() => Scenes.IsLoaded("Loader"), 2f));

        // The request is taken by the loader as it starts.
        Assert.True(world.RunUntil(() => reports.Count > 0, 1f));
        // Taking the request also clears it, flag and index alike, so a loader that starts later
        // does not load the same target again.
        Assert.False(SceneLoader.Storage.Instance.loadScene);
        Assert.Equal(0, SceneLoader.Storage.Instance.sceneIndex);
        var operation = world.Runtime.Scenes.CurrentOperation!;
        Assert.Equal(1, operation.BuildIndex);

        while (!Scenes.IsLoaded("Target"))
        {
            // Checks one direction only: below the threshold activation must be held back, while
            // from there on either state is accepted.
            if (operation.Progress < SceneLoader.ACTIVATION_PROGRESS)
            {
                Assert.False(operation.AllowSceneActivation);
            }
            world.Step();
        }

        Assert.False(Scenes.IsLoaded("Loader"));
        Assert.Equal(new[] { true }, states);
        Assert.Equal(100f, reports[^1]);
        Assert.Contains(50f, reports);
        // Matching its own sorted copy means the progress never falls; repeated values are
        // allowed.
        Assert.Equal(reports.OrderBy(r => r), reports);
        Assert.All(reports, r => Assert.InRange(r, 0f, 100f));
    }

    [Fact]
    public void LoadingWithoutThePreloaderReportsNothingAndLeavesTheRequest()
    {
        using var world = BuildWorld();
        var reports = new List<float>();
        SceneLoader.onSceneLoadingProgressChanged += reports.Add;
        // A marker value: a direct load that used the storage would change it to 1, or clear it to
        // 0.
        SceneLoader.Storage.Instance.sceneIndex = 2;

        SceneLoader.LoadScene(1, usePreloader: false, async: true, LoadSceneMode.Single);
        Assert.True(world.RunUntil(() => Scenes.IsLoaded("Target"), 2f));

        Assert.Empty(reports);
        Assert.Equal(2, SceneLoader.Storage.Instance.sceneIndex);
        Assert.False(SceneLoader.Storage.Instance.loadScene);
    }

    [Fact]
    public void BlockingLoadReplacesTheSceneAtOnce()
    {
        using var world = BuildWorld();
        var loader = world.Add<SceneLoader>();

        // No step follows the call, so the scene must have been replaced by the time it returns.
        loader.LoadSceneBehaviourSync(1);

        Assert.True(Scenes.IsLoaded("Target"));
        Assert.False(Scenes.IsLoaded("Start"));
    }

    [Fact]
    public void ALoaderStartingWithNothingPendingDoesNothing()
    {
        using var world = BuildWorld();

        // Opening the preloader scene by its index stores no request, so its loader starts with
        // nothing to take.
        world.Runtime.Scenes.LoadScene(2);
        world.Run(1f);

        Assert.True(Scenes.IsLoaded("Loader"));
        Assert.Null(world.Runtime.Scenes.CurrentOperation);
    }

    [Fact]
    public void TheScreenEasesTowardTheReportedProgressAndShowsItCutToWholePercents()
    {
        using var world = BuildWorld();
        world.Runtime.Scenes.LoadScene(2);
        var canvas = World.FindObjectOfType<SceneLoaderCanvas>()!;
        var text = canvas.progressText!;
        Assert.Equal("0%", text.text);
        // With the fixed step as long as each Step below, the progress eases once per call.
        world.Time.FixedDeltaTime = 0.02f;

        canvas.targetProgress = 55f;
        world.Step(0.02f);
        // Each move covers a tenth of the remaining gap: 55 / 10 gives 5.5, then (55 - 5.5) / 10
        // adds 4.95 to make 10.45. The text is cut, not rounded, so 5.5 shows as 5%.
        Assert.Equal(5.5f, canvas.currentProgress, 3);
        Assert.Equal("5%", text.text);

        world.Step(0.02f);
        Assert.Equal(10.45f, canvas.currentProgress, 3);
        Assert.Equal("10%", text.text);
    }
}
