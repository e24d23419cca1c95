using System.Numerics;
using System.Text.Json;
using CityDrive.Engine;

namespace CityDrive.Game.Missions;

/// <summary>
/// The shared configuration of the parking levels: car categories, each with an extra reward and the
/// place sizes for a car with a trailer. Read once, on first use, from its text resource.
/// </summary>
public sealed class ParkingMissionConfig
{
    public const string RESOURCE_PATH = "MissionContent/Parking/missions_config";

    /// <summary>One car category.</summary>
    public sealed class Config
    {
        public string name = string.Empty;
        public List<string> cars = new();
        public int additionalReward;

        /// <summary>Width (x) and length (y) of a place for a car with a trailer, before the margin.</summary>
        public Vector2 pointSizeWithTrailer;
        public Vector2 pointSizeWithLargeTrailer;
    }

    private static ParkingMissionConfig? instance;

    public List<Config> configs = new();

    static ParkingMissionConfig()
    {
        ProcessState.Register(() => instance = null);
    }

    /// <summary>The configuration of the game's resource; empty, with the error logged, when it cannot be read.</summary>
    public static ParkingMissionConfig Instance => instance ??= Load();

    /// <summary>The first category whose cars hold the id; none when no category holds it.</summary>
    public Config? GetForCar(string? carId)
    {
        if (string.IsNullOrEmpty(carId))
        {
            return null;
        }
        foreach (var config in configs)
        {
            if (config.cars.Contains(carId))
            {
                return config;
            }
        }
        return null;
    }

    private static ParkingMissionConfig Load()
    {
        var text = Resources.Load<TextAsset>(RESOURCE_PATH);
        if (text is null)
        {
            Log.Error("Cannot find parking configuration " + RESOURCE_PATH);
            return new ParkingMissionConfig();
        }
        return Parse(text.Text);
    }

    /// <summary>Reads the configuration's JSON text; fields that are absent or of the wrong kind keep their defaults.</summary>
    public static ParkingMissionConfig Parse(string json)
    {
        var result = new ParkingMissionConfig();
        try
        {
            using var document = JsonDocument.Parse(json);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new FormatException("the configuration is not an object");
            }
            if (document.RootElement.TryGetProperty("configs", out var list) && list.ValueKind == JsonValueKind.Array)
            {
                foreach (var item in list.EnumerateArray())
                {
                    if (item.ValueKind == JsonValueKind.Object)
                    {
                        result.configs.Add(ReadCategory(item));
                    }
                }
            }
        }
        catch (Exception ex) when (ex is JsonException or FormatException)
        {
            Log.ErrorFormat("Cannot parse parking configuration {0}: {1}", RESOURCE_PATH, ex.Message);
            return new ParkingMissionConfig();
        }
        return result;
    }

    private static Config ReadCategory(JsonElement item)
    {
        var config = new Config();
        if (item.TryGetProperty("name", out var name) && name.ValueKind == JsonValueKind.String)
        {
            config.name = name.GetString()!;
        }
        if (item.TryGetProperty("cars", out var cars) && cars.ValueKind == JsonValueKind.Array)
        {
            foreach (var car in cars.EnumerateArray())
            {
                if (car.ValueKind == JsonValueKind.String)
                {
                    config.cars.Add(car.GetString()!);
                }
            }
        }
        if (item.TryGetProperty("additionalReward", out var reward) && reward.ValueKind == JsonValueKind.Number && reward.TryGetInt32(out int amount))
        {
            config.additionalReward = amount;
        }
        config.pointSizeWithTrailer = ReadSize(item, "pointSizeWithTrailer");
        config.pointSizeWithLargeTrailer = ReadSize(item, "pointSizeWithLargeTrailer");
        return config;
    }

    private static Vector2 ReadSize(JsonElement item, string field)
    {
        if (!item.TryGetProperty(field, out var size) || size.ValueKind != JsonValueKind.Object)
        {
            return Vector2.Zero;
        }
        return new Vector2(Number(size, "x"), Number(size, "y"));
    }

    private static float Number(JsonElement obj, string field) =>
        obj.TryGetProperty(field, out var value) && value.ValueKind == JsonValueKind.Number ? value.GetSingle() : 0f;
}
