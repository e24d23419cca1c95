using CityDrive.Engine;

namespace CityDrive.Game.Vehicles;

/// <summary>A car's horn: a thin wrapper over the audio source on the same object.</summary>
public class Horn : Behaviour
{
    private AudioSource? _source;

    public AudioSource? source
    {
        get => _source;
        set => _source = value;
    }

    public void Play()
    {
        if (_source.Exists())
        {
            _source.Play();
        }
    }

    public void Stop()
    {
        if (_source.Exists())
        {
            _source.Stop();
        }
    }

    /// <summary>Plays the clip once over whatever the source plays.</summary>
    public void PlayOnShot()
    {
        if (_source.Exists())
        {
            _source.PlayOneShot(_source.clip);
        }
    }

    protected override void Awake() => _source ??= GetComponent<AudioSource>();
}
