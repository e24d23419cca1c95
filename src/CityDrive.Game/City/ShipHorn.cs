using CityDrive.Engine;

namespace CityDrive.Game.City;

/// <summary>A ship's horn, sounded once by the horn zones it passes.</summary>
public class ShipHorn : Behaviour
{
    public AudioClip? clip;
    public AudioSource? audioSource;

    protected override void Awake() => audioSource = GetComponent<AudioSource>();

    public void Play()
    {
        if (audioSource.Exists() && clip is not null)
        {
            audioSource.PlayOneShot(clip);
        }
    }
}
