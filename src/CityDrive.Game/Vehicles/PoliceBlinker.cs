using CityDrive.Engine;

namespace CityDrive.Game.Vehicles;

/// <summary>
/// A police light bar, switched by two flags: the lights (<see cref="IsActive"/>) and the siren
/// (<see cref="SoundActive"/>). Only the switches exist so far; the flashing flares and the siren
/// sound that follow them come with the light bars themselves.
/// </summary>
public class PoliceBlinker : Behaviour
{
    public bool useSound;
    public float volume = 1f;
    public AudioClip[] clips = Array.Empty<AudioClip>();
    public float maxDistance = 100f;

    /// <summary>The lights should flash.</summary>
    public bool IsActive { get; set; }

    /// <summary>The siren should sound.</summary>
    public bool SoundActive { get; set; }

    protected override void OnDisable()
    {
        IsActive = false;
        SoundActive = false;
    }
}
