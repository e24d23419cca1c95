/*
 * Gives each body in the zone one looping audio source. TriggerEnter creates it silent under the
 * entering collider and files it in activeRigs; FixedUpdate then sets volume and pitch from the
 * body's speed and distance to the centre; TriggerExit and OnDisable pass it to Release. The
 * bodies counter decides which enter and exit events count, so it and activeRigs must be kept in
 * step. The public distance, dot and source fields hold the last values worked out, not state per
 * body.
 */
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Game.Core;
using CityDrive.Game.UI;

namespace CityDrive.Game.City;

/// <summary>
/// A spherical zone that gives every passing body its own looping sound, louder the faster it goes
/// and the nearer the centre it is: full at <see cref="maxSpeed"/> within the inner 60 percent of
/// the sphere, silent at the rim.
/// </summary>
public class SoundTrigger : ColliderTrigger
{
    public int mask;

    /// <summary>Speed in km/h of full volume.</summary>
    public float maxSpeed = 20f;

    public AudioClip? clip;
    public float maxVolume = 1f;
    public float minPitch = 0.95f;
    public float maxPitch = 1.05f;

    public readonly Dictionary<Rigidbody, AudioSource> activeRigs = new();
    public float distance;
    public float dot;
    public AudioSource? source;
    public SphereCollider? col;

    private readonly InsideCounter<Rigidbody> bodies = new();

    protected override void Awake()
    {
        base.Awake();
        col = GetComponent<SphereCollider>();
    }

    // The zone's own enter and leave handling is not run: only bodies matter here.
    protected override void TriggerEnter(Collider other)
    {
        var body = other.AttachedRigidbody;
        // The counter is asked last, so a collider without a body or on a layer outside the mask
        // is not counted as entered.
        if (body is null || !Utilities.IsMaskContainsLayer(mask, other.SceneObject.Layer) || !bodies.Enter(body))
        {
            return;
        }
        source = GlobalAudioSystem.InstantiateSource(other.Transform.Position, other.Transform);
        source.clip = clip;
        source.loop = true;
        source.volume = 0f;
        source.Play();
        activeRigs[body] = source;
    }

    protected override void TriggerExit(Collider other)
    {
        var body = other.AttachedRigidbody;
        // Remove runs only once Exit returns true; until then the body keeps its source.
        if (body is null || !bodies.Exit(body) || !activeRigs.Remove(body, out var leaving))
        {
            return;
        }
        Release(leaving);
    }

    protected override void TriggerStay(Collider other)
    {
    }

    protected override void FixedUpdate()
    {
        if (activeRigs.Count == 0)
        {
            return;
        }
        float radius = Radius;
        var centre = Centre;
        foreach (var (body, rigSource) in activeRigs)
        {
            if (!body.Exists() || !rigSource.Exists())
            {
                continue;
            }
            distance = Vector3.Distance(centre, body.Position);
            // Speed share times nearness; 3.6 turns m/s into km/h. With maxSpeed 20 and radius 10,
            // a body at 10 km/h and 8 from the centre gets 0.5 * 0.5 = 0.25, which makes the
            // default pitch 0.975.
            dot = Maths.InverseLerp(0f, maxSpeed, body.velocity.Length() * 3.6f) * Maths.InverseLerp(radius, 0.6f * radius, distance);
            rigSource.volume = dot * maxVolume;
            rigSource.pitch = Maths.Lerp(minPitch, maxPitch, dot);
        }
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        foreach (var rigSource in activeRigs.Values)
        {
            Release(rigSource);
        }
        // Cleared after the loop, since removing entries belongs outside the enumeration, and
        // together with the counter, so no body stays counted without a source.
        activeRigs.Clear();
        bodies.Clear();
    }

    private float Radius
    {
        get
        {
            if (col is null)
            {
                return 1f;
            }
            var scale = Transform.LossyScale;
            // The largest absolute axis scale counts: radius 5 under scale (1, 2, -3) gives 15.
            return col.radius * MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
        }
    }

    private Vector3 Centre => col is null ? Transform.Position : Transform.TransformPoint(col.center);

    private static void Release(AudioSource rigSource)
    {
        if (!rigSource.Exists())
        {
            return;
        }
        rigSource.Stop();
        rigSource.clip = null;
        rigSource.loop = false;
        rigSource.SceneObject.SetActive(false);
        rigSource.Transform.SetParent(null);
        GlobalAudioSystem.DestroyAudioSource(rigSource);
    }
}
