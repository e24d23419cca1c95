/*
 * Streams a sound's play state, volume and pitch from the owner to its replicas. Play and pause
 * take effect as soon as a state is read, while volume and pitch become targets that Update
 * approaches frame by frame.
 */
using CityDrive.Engine;

namespace CityDrive.Game.OnlineServices;

/// <summary>A networked car sound: the owner streams whether it plays and its volume and pitch; a replica's source follows.</summary>
public class NetworkAudioSource : NetworkComponent
{
    public const float INTERPOLATION_SPEED = 10f;

    /// <summary>Highest pitch a peer may send.</summary>
    public const float MAX_PITCH = 3f;

    public AudioSource? source;
    public float volume;
    public float pitch = 1f;

    /// <summary>
    /// Must equal what the three stream calls below move: flag, volume, then pitch as a two-byte
    /// half.
    /// </summary>
    public override int StreamBytes => 1 + 1 + 2;

    protected override void Awake()
    {
        base.Awake();
        source = GetComponent<AudioSource>();
    }

    protected override void OnEnable()
    {
        if (source.Exists())
        {
            // Starts the targets at the source's own values, so a replica does not fade towards
            // volume 0 before its first state.
            volume = source.volume;
            pitch = source.pitch;
        }
    }

    public override void OnSerializeView(NetworkStream stream, in NetworkMessageInfo info)
    {
        bool playing = source.Exists() && source.isPlaying;
        float v = source.Exists() ? source.volume : 0f;
        float p = source.Exists() ? source.pitch : 1f;
        // These calls run even without a source, so the stream still advances by the declared
        // bytes.
        stream.Bool(ref playing);
        stream.Fraction(ref v);
        stream.Half(ref p);
        if (stream.IsWriting || !source.Exists())
        {
            return;
        }
        if (playing && !source.isPlaying)
        {
            source.Play();
        }
        else if (!playing)
        {
            source.Pause();
        }
        volume = v;
        // A received pitch of 5 becomes 3; NaN or infinity keeps the previous target.
        pitch = float.IsFinite(p) ? Math.Clamp(p, 0f, MAX_PITCH) : pitch;
    }

    protected override void Update()
    {
        if (!IsRemote || !source.Exists())
        {
            return;
        }
        // A 0.02 s frame gives 0.2, closing a fifth of the gap; the cap at 1 stops frames over 0.1
        // s from overshooting.
        float t = Math.Clamp(Runtime.Time.DeltaTime * INTERPOLATION_SPEED, 0f, 1f);
        source.pitch += (pitch - source.pitch) * t;
        source.volume += (volume - source.volume) * t;
    }
}
