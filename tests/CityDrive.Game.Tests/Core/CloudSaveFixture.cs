using System.Text;
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.Core;
using CityDrive.Game.OnlineServices;

namespace CityDrive.Game.Tests.Core;

/// <summary>A world with the embedded game services, a save service and helpers to sign in and load the cloud copy.</summary>
internal sealed class CloudSaveFixture : IDisposable
{
    public CloudSaveFixture(bool persistent = false)
    {
        World = new TestWorld(persistent: persistent);
        Services = EmbeddedGameServices.Install(World.Runtime);
        Manager = World.Add<GameSaveManager>("GameSaveManager");
    }

    public TestWorld World { get; }

    public EmbeddedGameServices Services { get; }

    public GameSaveManager Manager { get; }

    public void SignIn()
    {
        bool? result = null;
        Services.SignIn(r => result = r);
        Assert.True(World.RunUntil(() => result.HasValue, 5f));
        Assert.True(SocialInstance.Authentificated);
    }

    /// <summary>Loads the cloud copy; the loaded bytes, or null when the load failed.</summary>
    public byte[]? LoadCloud()
    {
        byte[]? loaded = null;
        bool failed = false;
        Action<byte[]> onLoaded = b => loaded = b;
        Action<SocialCloud.Status> onFailed = _ => failed = true;
        SocialCloud.onGameLoaded += onLoaded;
        SocialCloud.onLoadingFail += onFailed;
        SocialCloud.Load();
        Assert.True(World.RunUntil(() => loaded is not null || failed, 5f));
        SocialCloud.onGameLoaded -= onLoaded;
        SocialCloud.onLoadingFail -= onFailed;
        return loaded;
    }

    /// <summary>Signs in, loads the (empty) cloud slot and settles it, as start-up does.</summary>
    public void StartSignedInAndSettled()
    {
        SignIn();
        byte[]? bytes = LoadCloud();
        Assert.NotNull(bytes);
        Assert.True(GameData.TryFromBytes(bytes, out var cloud));
        Assert.True(GameSaveManager.TryToResolveConflict(GameData.Local, cloud));
        Assert.True(GameSaveManager.CloudSettled);
    }

    public void RunUntilIdle() => Assert.True(World.RunUntil(() => !SocialCloud.RequestInProgress, 5f));

    public GameData LastUpload() => GameData.FromJson(Encoding.UTF8.GetString(Services.Uploads[^1]));

    public void Dispose() => World.Dispose();
}
