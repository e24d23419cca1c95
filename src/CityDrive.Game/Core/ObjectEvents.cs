using CityDrive.Engine;

namespace CityDrive.Game.Core;

/// <summary>Fires its configured actions whenever it is enabled or disabled.</summary>
public class ObjectEvents : Behaviour
{
    public ActionList onEnabled = new();

    public ActionList onDisabled = new();

    protected override void OnEnable() => onEnabled.Invoke();

    protected override void OnDisable() => onDisabled.Invoke();
}
