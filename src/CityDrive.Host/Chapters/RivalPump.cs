using CityDrive.Engine;
using CityDrive.Net;

namespace CityDrive.Host.Chapters;

/// <summary>Lets a scripted member's connection hear the room every frame, as its own game would, while the player drives.</summary>
public sealed class RivalPump : Behaviour
{
    public NetworkMultiplayerClient? client;

    protected override void Update() => client?.Update();
}
