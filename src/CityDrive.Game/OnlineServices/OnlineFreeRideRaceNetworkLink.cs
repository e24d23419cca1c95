using CityDrive.Game.Core;
using CityDrive.Game.Ownership;
using CityDrive.Net;

namespace CityDrive.Game.OnlineServices;

/// <summary>A race's link in the game: the game's multiplayer client, the race's shared scene view and the player's money.</summary>
public sealed class OnlineFreeRideRaceNetworkLink : IOnlineFreeRideRaceLink
{
    private readonly NetworkView view;

    public OnlineFreeRideRaceNetworkLink(NetworkView view)
    {
        this.view = view;
    }

    private static IMultiplayerClient Client => VantorNetwork.Client;

    public int LocalActor => Client.InRoom ? Client.LocalPlayer?.ActorNumber ?? -1 : -1;

    public int MasterActor => Client.Room?.MasterActor ?? -1;

    public bool InRoom => Client.IsConnected && Client.InRoom;

    public float SendInterval => 1f / Math.Max(1, Client.SendRate);

    public bool IsMember(int actor) => Client.Room?.Find(actor) is not null;

    public string Nickname(int actor) => Client.Room?.Find(actor)?.Nickname ?? string.Empty;

    public void Call(string method, RpcTarget target, params object?[] args) => VantorNetwork.RPC(view.View, method, target, false, args);

    public void Publish(IReadOnlyDictionary<string, string> properties)
    {
        if (InRoom)
        {
            Client.SetRoomProperties(properties);
        }
    }

    public string? Property(string key) => Client.Room?.Properties.TryGetValue(key, out var value) == true ? value : null;

    public int Money => PlayerMoney.Money;

    /// <summary>Takes the amount and saves at once: what a race holds or pays is never undone by a restart.</summary>
    public bool Spend(int amount)
    {
        if (!PlayerMoney.GetMoney(amount))
        {
            return false;
        }
        GameSaveManager.Save(false);
        return true;
    }

    public void Add(int amount, bool sound)
    {
        PlayerMoney.AddMoney(amount, sound);
        GameSaveManager.Save(false);
    }
}
