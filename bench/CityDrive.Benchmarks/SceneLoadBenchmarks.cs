using System.Text.Json;
using BenchmarkDotNet.Attributes;
using CityDrive.Engine;

namespace CityDrive.Benchmarks;

/// <summary>
/// Loading a shipped scene from its content files, blocking and single, as the preloader's last
/// step does: each load replaces the copy the previous one left, so its teardown is counted too.
/// The parsed files stay cached after the first load, as in the game. Its peer parses every
/// file a first load of the scene reads, once each, from bytes in memory.
/// </summary>
[MemoryDiagnoser]
public class SceneLoadBenchmarks
{
    private Runtime runtime = null!;
    private byte[][] files = null!;

    [Params("Game", "Menu")]
    public string Scene { get; set; } = "Game";

    [GlobalSetup]
    public void Setup()
    {
        // A first load through a recording source tells which files the scene is made of.
        var recorder = new RecordingSource(FileContentSource.FindDefault());
        using (var first = new Runtime(new RuntimeOptions { Content = recorder, Seed = 7 }))
        {
            first.Scenes.LoadScene(Scene);
        }
        files = recorder.Read
            .Where(path => path.EndsWith(".json", StringComparison.Ordinal))
            .Select(path => recorder.Inner.ReadBytes(path))
            .ToArray();

        runtime = new Runtime(new RuntimeOptions { Content = FileContentSource.FindDefault(), Seed = 7 });
        runtime.Scenes.LoadScene(Scene);
        runtime.Step(1f / 60f);

        // Both sides are measured with their code at its optimised tier, as after a while in a game: the
        // runtime recompiles a method only after it has been called a number of times and a pause, which
        // a short job's few warm-up loads do not reach for the load's many methods (the parser's come precompiled).
        for (int i = 0; i < WarmUpRounds; i++)
        {
            Load();
            ParseFiles();
        }
    }

    private const int WarmUpRounds = 150;

    [GlobalCleanup]
    public void Cleanup() => runtime.Dispose();

    [Benchmark(Baseline = true, Description = "parsing the scene's files alone")]
    public int ParseFiles()
    {
        // The document is read whole by the parse, so nothing more needs walking.
        int objects = 0;
        foreach (var bytes in files)
        {
            using var document = JsonDocument.Parse(bytes);
            objects += document.RootElement.ValueKind == JsonValueKind.Object ? 1 : 0;
        }
        return objects;
    }

    [Benchmark(Description = "scene load")]
    public void Load() => runtime.Scenes.LoadScene(Scene);

    private sealed class RecordingSource(IContentSource inner) : IContentSource
    {
        public IContentSource Inner { get; } = inner;

        public List<string> Read { get; } = new();

        public bool Exists(string path) => Inner.Exists(path);

        public byte[] ReadBytes(string path)
        {
            if (!Read.Contains(path))
            {
                Read.Add(path);
            }
            return Inner.ReadBytes(path);
        }

        public IReadOnlyList<string> ListFiles(string folder) => Inner.ListFiles(folder);

        public string Describe() => Inner.Describe();
    }
}
