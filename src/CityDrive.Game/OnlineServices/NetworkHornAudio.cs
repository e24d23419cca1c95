/*
 * Polls the horn flag that NetworkConditionManager receives and starts or stops the local Horn to
 * match, acting only while connected, on a replica, and in frames where the short update interval
 * is due.
 */
using CityDrive.Engine;
using CityDrive.Game.Core;
using CityDrive.Game.Vehicles;

namespace CityDrive.Game.OnlineServices;

/// <summary>Plays a replica's horn while its owner holds it.</summary>
public class NetworkHornAudio : Behaviour
{
    public Horn? horn;
    public NetworkConditionManager? conditions;
    public NetworkView? view;

    protected override void Awake()
    {
        horn = GetComponent<Horn>();
        conditions = GetComponentInParent<NetworkConditionManager>(includeInactive: true);
        view = GetComponentInParent<NetworkView>(includeInactive: true);
    }

    /// <summary>Whether the horn's sound plays now.</summary>
    public bool Sounding => horn?.source is { } source && source.Exists() && source.isPlaying;

    protected override void Update()
    {
        if (!GameTimer.ShortUpdateInterfal || !VantorNetwork.IsConnected)
        {
            return;
        }
        // Looked up again while null, since the horn may wake before the car's network view and
        // condition component have been added.
        view ??= GetComponentInParent<NetworkView>(includeInactive: true);
        conditions ??= GetComponentInParent<NetworkConditionManager>(includeInactive: true);
        if (view?.View is not { IsMine: false } || conditions is null || !horn.Exists())
        {
            return;
        }
        // Compares with the real playing state rather than a remembered one, so Play is not
        // repeated while the horn sounds, and a sound that ends while the flag is still set is
        // started again.
        if (conditions.HornSound != Sounding)
        {
            if (conditions.HornSound)
            {
                horn.Play();
            }
            else
            {
                horn.Stop();
            }
        }
    }
}
