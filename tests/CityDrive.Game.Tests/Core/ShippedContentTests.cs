using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.Core;

namespace CityDrive.Game.Tests.Core;

/// <summary>
/// Every scene, template and configuration asset the game ships builds with every field set and
/// every reference resolved: a misspelt field, a value of the wrong kind, a path to an object or
/// component that is not there, a missing resource or template.
/// </summary>
public class ShippedContentTests
{
    private static readonly string Root = FileContentSource.FindDefault().Root;

    private static string ResourceName(string file, string extension) =>
        Path.GetRelativePath(Path.Combine(Root, "Resources"), file).Replace('\\', '/')[..^extension.Length];

    public static TheoryData<string> Files()
    {
        var files = new TheoryData<string>();
        // The build list's scenes, then any scene file it leaves out.
        using var build = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(Path.Combine(Root, SceneManager.BuildListFile)));
        var scenes = build.RootElement.GetProperty("scenes").EnumerateArray().Select(e => e.GetString()!).ToList();
        scenes.AddRange(Directory.EnumerateFiles(Path.Combine(Root, "Scenes"), "*.scene.json")
            .Select(f => Path.GetFileName(f)[..^".scene.json".Length]).Order(StringComparer.Ordinal).Except(scenes));
        foreach (var scene in scenes)
        {
            files.Add("scene " + scene);
        }
        var resources = Directory.EnumerateFiles(Path.Combine(Root, "Resources"), "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal);
        foreach (var file in resources)
        {
            if (file.EndsWith(".template.json", StringComparison.Ordinal))
            {
                files.Add("template " + ResourceName(file, ".template.json"));
            }
            else if (file.EndsWith(".asset.json", StringComparison.Ordinal))
            {
                files.Add("asset " + ResourceName(file, ".asset.json"));
            }
        }
        return files;
    }

    [Theory]
    [MemberData(nameof(Files))]
    public void BuildsWithEveryFieldSetAndEveryReferenceResolved(string file)
    {
        // Callbacks that fail out of their usual surroundings are logged, not thrown: only the build is checked here.
        using var world = new TestWorld(useGameContent: true, rethrow: false);
        var problems = ContentProblems.CollectIn(world.Runtime);
        GameData.Load();
        string[] parts = file.Split(' ', 2);
        switch (parts[0])
        {
            case "scene":
                var buildList = world.Runtime.Scenes.BuildList;
                if (!buildList.Contains(parts[1]))
                {
                    world.Runtime.Scenes.SetBuildList(buildList.Append(parts[1]));
                }
                Assert.NotNull(Scenes.LoadScene(parts[1]));
                break;
            case "template":
                var template = Resources.Load<ObjectTemplate>(parts[1]);
                Assert.NotNull(template);
                World.Instantiate(template);
                break;
            default:
                Assert.NotNull(Resources.Load<ConfigAsset>(parts[1]));
                break;
        }
        Assert.True(problems.All.Count == 0, file + ":\n  " + string.Join("\n  ", problems.All));
    }
}
