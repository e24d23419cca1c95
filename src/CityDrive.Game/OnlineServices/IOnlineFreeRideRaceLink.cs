using CityDrive.Net;

namespace CityDrive.Game.OnlineServices;

/// <summary>What a race reaches outside itself: the room it runs in and the local player's money.</summary>
public interface IOnlineFreeRideRaceLink
{
    /// <summary>The local member's number; -1 while not in a room.</summary>
    int LocalActor { get; }

    /// <summary>The room's master; -1 while not in a room.</summary>
    int MasterActor { get; }

    bool InRoom { get; }

    /// <summary>Seconds between two sends of the client (1 / send rate).</summary>
    float SendInterval { get; }

    /// <summary>The member is in the room.</summary>
    bool IsMember(int actor);

    /// <summary>The member's nickname; empty when it is not in the room.</summary>
    string Nickname(int actor);

    void Call(string method, RpcTarget target, params object?[] args);

    /// <summary>Sets room properties (a race record under the race's id).</summary>
    void Publish(IReadOnlyDictionary<string, string> properties);

    /// <summary>A room property's current value; null when unset.</summary>
    string? Property(string key);

    int Money { get; }

    /// <summary>Takes the amount when the balance covers it.</summary>
    bool Spend(int amount);

    void Add(int amount, bool sound);
}
