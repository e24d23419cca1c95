namespace CityDrive.Game.OnlineServices;

/// <summary>Who sent a streamed state (the view's owner, or the master for a scene view) and the server's time of receipt in milliseconds.</summary>
public readonly record struct NetworkMessageInfo(int Sender, int ServerTime);
