using System.Globalization;
using BenchmarkDotNet.Attributes;
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.Core;

namespace CityDrive.Benchmarks;

/// <summary>
/// Saving and loading a large saved game: 5,000 keys over the four tables, with records kept as
/// JSON text in the string table, as a long-played game accumulates them. A save goes all the way
/// to the preferences file on disk; the bytes it writes are shown beside its time.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(Columns))]
public class GameDataBenchmarks
{
    private const int KeyCount = 5000;

    private sealed class Columns : BenchmarkDotNet.Configs.ManualConfig
    {
        public Columns() => AddColumn(new BytesWrittenColumn());
    }

    private TestWorld world = null!;
    private string folder = string.Empty;
    private string savedText = string.Empty;
    private GameData snapshot = null!;

    [GlobalSetup]
    public void Setup()
    {
        folder = Path.Combine(Path.GetTempPath(), "citydrive-bench-" + Guid.NewGuid().ToString("N"));
        world = new TestWorld(dataFolder: folder);
        GameData.Load();
        for (int i = 0; i < KeyCount; i++)
        {
            string key = ("key_" + i.ToString(CultureInfo.InvariantCulture)).GetStableHashString();
            switch (i % 10)
            {
                case 0 or 1 or 2 or 3:
                    GameData.SetInt(key, i * 37);
                    break;
                case 4 or 5:
                    GameData.SetFloat(key, i / 7f);
                    break;
                case 6:
                    GameData.Set(key, new BenchmarkRecord { id = "car_" + i.ToString(CultureInfo.InvariantCulture), level = i % 5, colour = [0.1f, 0.5f, 0.9f, 1f] });
                    break;
                case 7 or 8:
                    GameData.SetString(key, "value \"" + i.ToString(CultureInfo.InvariantCulture) + "\"");
                    break;
                default:
                    GameData.SetLong(key, 638_700_000_000_000_000L + i);
                    break;
            }
        }
        GameData.Save();
        savedText = Prefs.GetString(GameData.FILE_NAME);
        snapshot = GameData.Local;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        world.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>The record into the preferences, and the preferences to disk (atomic and flushed).</summary>
    [Benchmark]
    public void Save()
    {
        world.Runtime.MakeCurrent();
        GameData.Save();
        Prefs.Save();
    }

    /// <summary>The size of the preferences file after one save of the benchmark's record.</summary>
    public static long BytesWrittenBySave()
    {
        var benchmark = new GameDataBenchmarks();
        benchmark.Setup();
        try
        {
            benchmark.Save();
            return new FileInfo(Path.Combine(benchmark.folder, PreferenceStore.FileName)).Length;
        }
        finally
        {
            benchmark.Cleanup();
        }
    }

    [Benchmark]
    public void LoadFromJson()
    {
        world.Runtime.MakeCurrent();
        GameData.WriteToStatic(GameData.FromJson(savedText));
    }

    [Benchmark]
    public void LoadSnapshot()
    {
        world.Runtime.MakeCurrent();
        GameData.Load(snapshot);
    }

    [Benchmark]
    public byte[] SerializeForCloud()
    {
        world.Runtime.MakeCurrent();
        return GameData.Serialize();
    }

    public sealed class BenchmarkRecord
    {
        public string id = string.Empty;
        public int level;
        public float[] colour = [];
    }
}
