namespace CityDrive.Game.OnlineServices;

/// <summary>A networked component that acts when a member joins the room.</summary>
public interface IVantorNetworkMemberListener
{
    void OnMemberJoined();
}
