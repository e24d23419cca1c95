using CityDrive.Engine;

namespace CityDrive.Game.OnlineServices;

/// <summary>Passes one boolean of the remote configuration to the scene, at once and on every update; false while absent.</summary>
public class RemoteSettingsEvent : Behaviour
{
    public string key = string.Empty;
    public ActionList<bool> onSettingsActive = new();

    private IRemoteConfig? config;
    private Action? handler;

    protected override void OnEnable()
    {
        config = RemoteConfig.Service;
        handler ??= Apply;
        config.Updated += handler;
        Apply();
    }

    protected override void OnDisable()
    {
        if (config is not null && handler is not null)
        {
            config.Updated -= handler;
        }
        config = null;
    }

    private void Apply() => onSettingsActive.Invoke(config is not null && config.GetBool(key));
}
