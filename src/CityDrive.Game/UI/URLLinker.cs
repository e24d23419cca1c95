using CityDrive.Engine;

namespace CityDrive.Game.UI;

/// <summary>Opens an address with the platform's browser; bound to buttons in the scene data.</summary>
public class URLLinker : Behaviour
{
    public void OpenLink(string address) => Application.OpenURL(address);
}
