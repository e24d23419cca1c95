using CityDrive.Engine;
using CityDrive.Engine.Testing;

namespace CityDrive.Game.Tests.Vehicles;

/// <summary>Catalogue records, a signed-in account and remote values for the vehicle tests.</summary>
internal static class VehicleFixtures
{
    public const string CarsPath = "Resources/Cars.asset.json";
    public const string SettingsPath = "Resources/VDXAssets/VDX_Settings.asset.json";

    public static string Catalogue(params string[] cars) =>
        "{\"type\": \"CarSettings\", \"fields\": {\"cars\": [" + string.Join(", ", cars) + "]}}";

    public static string Car(string id, string primary = "NONE", string lockType = "NONE", string mission = "", string weights = "[]", string model = "") =>
        $$"""{"id": "{{id}}", "primaryLock": {{Enum(primary)}}, "lockType": {{Enum(lockType)}}, "missionId": "{{mission}}", "tuningTearsWeights": {{weights}}, "gameModel": "{{model}}"}""";

    public static TestWorld WorldWithCars(params string[] cars)
    {
        var world = new TestWorld();
        world.Content.Add(CarsPath, Catalogue(cars));
        return world;
    }

    /// <summary>Signs the embedded account in (with its e-mail requested unless told otherwise) and waits for the result.</summary>
    public static EmbeddedGameServices SignIn(TestWorld world, string email, bool requestEmail = true)
    {
        var services = EmbeddedGameServices.Install(world.Runtime);
        services.Email = email;
        services.Configure(new GameServicesConfig { EnableSavedGames = true, RequestEmail = requestEmail });
        services.SignIn(_ => { });
        world.Frames(2);
        return services;
    }

    public static EmbeddedRemoteConfig Remote(TestWorld world)
    {
        var remote = new EmbeddedRemoteConfig(world.Runtime);
        world.Runtime.Services.Register<IRemoteConfig>(remote);
        return remote;
    }

    // Lock kinds by name, or a raw stored number.
    private static string Enum(string value) => int.TryParse(value, out _) ? value : "\"" + value + "\"";
}
