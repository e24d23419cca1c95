namespace CityDrive.Game.OnlineServices;

/// <summary>Who sent a streamed state, as the server saw it, and the server's time of receipt in milliseconds.</summary>
public readonly record struct NetworkMessageInfo(int Sender, int ServerTime);
