namespace CityDrive.Game.Core;

/// <summary>
/// What the game asks of the multiplayer client. The game has no client yet, so it is always
/// offline here: online-only paths (remote car-condition calls, disconnecting before a scene
/// switch, garages that stay shut online) never run until the client takes this over.
/// </summary>
public static class MultiplayerLink
{
    static MultiplayerLink()
    {
        CityDrive.Engine.ProcessState.Register(() => IsConnected = false);
    }

    /// <summary>The client is connected to the multiplayer service; set by the client as it connects and leaves.</summary>
    public static bool IsConnected { get; set; }

    /// <summary>Leaves the multiplayer service; nothing to do while offline.</summary>
    public static void Disconnect()
    {
    }

    /// <summary>
    /// A remote call with one bool through a car's network view to every other player in the room.
    /// Offline cars have no network view, so nothing is sent.
    /// </summary>
    public static void SendToOthers(string method, bool value)
    {
        _ = method;
        _ = value;
    }
}
