namespace CityDrive.Engine;

/// <summary>
/// A particle effect. Headless nothing is emitted; playing, emission and the start speed are kept
/// so effects can be started, stopped and checked.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    public bool playOnAwake = true;
    public bool loop = true;

    /// <summary>Seconds one cycle lasts; an effect that does not loop stops after it.</summary>
    public float duration = 1f;

    /// <summary>Emission on or off; a playing effect without emission makes no new particles.</summary>
    public bool emissionEnabled = true;

    public float startSpeed = 5f;

    private bool playing;
    private double startedAt;

    /// <summary>True from Play until Stop, or until a cycle that does not loop has ended.</summary>
    public bool isPlaying
    {
        get
        {
            if (playing && !loop && duration > 0f && SceneObject.Runtime.Time.time - startedAt >= duration)
            {
                playing = false;
            }
            return playing;
        }
    }

    /// <summary>Times the effect was started (diagnostics and tests).</summary>
    public int PlayCount { get; private set; }

    /// <summary>Starts the effect; an effect already playing goes on as it is.</summary>
    public void Play(bool withChildren = true)
    {
        if (isPlaying)
        {
            return;
        }
        playing = true;
        startedAt = SceneObject.Runtime.Time.time;
        PlayCount++;
        if (withChildren)
        {
            ForChildren(static p => p.Play(false));
        }
    }

    public void Stop(bool withChildren = true)
    {
        if (!playing)
        {
            return;
        }
        playing = false;
        if (withChildren)
        {
            ForChildren(static p => p.Stop(false));
        }
    }

    protected override void OnEnable()
    {
        if (playOnAwake)
        {
            Play(false);
        }
    }

    protected override void OnDisable() => playing = false;

    private void ForChildren(Action<ParticleSystem> action)
    {
        var t = Transform;
        if (t.ChildCount == 0)
        {
            return;
        }
        for (int i = 0; i < t.ChildCount; i++)
        {
            foreach (var p in t.GetChild(i).SceneObject.GetComponentsInChildren<ParticleSystem>(true))
            {
                action(p);
            }
        }
    }
}
