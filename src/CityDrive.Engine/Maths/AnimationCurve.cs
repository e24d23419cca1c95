namespace CityDrive.Engine;

/// <summary>
/// A keyed curve over time, cubic Hermite between keys and clamped outside them (before the first
/// key its value, after the last key its value: nothing repeats).
/// The smooth tangent rule for keys marked auto: an inner key takes the slope of the line through
/// its two neighbours; the first and last key take the slope toward their one neighbour, so a curve
/// of two keys is a straight line; a single key is flat. Evaluation allocates nothing.
/// </summary>
public sealed class AnimationCurve
{
    private Keyframe[] keyframes = Array.Empty<Keyframe>();

    public AnimationCurve()
    {
    }

    public AnimationCurve(params Keyframe[] keys)
    {
        this.keys = keys;
    }

    /// <summary>A flat or sloped line from (t0, v0) to (t1, v1).</summary>
    public static AnimationCurve Linear(float t0, float v0, float t1, float v1) => new(new Keyframe(t0, v0), new Keyframe(t1, v1));

    /// <summary>A copy of the keys in time order; setting sorts them and applies the tangent rule.</summary>
    public Keyframe[] keys
    {
        get => (Keyframe[])keyframes.Clone();
        set
        {
            var copy = value is null ? Array.Empty<Keyframe>() : (Keyframe[])value.Clone();
            Array.Sort(copy, (a, b) => a.time.CompareTo(b.time));
            keyframes = copy;
            SmoothTangents();
        }
    }

    public int length => keyframes.Length;

    public Keyframe this[int index] => keyframes[index];

    /// <summary>Adds a key with smooth tangents; returns its index, or -1 when a key already sits at that time.</summary>
    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    public int AddKey(Keyframe key)
    {
        for (int i = 0; i < keyframes.Length; i++)
        {
            if (keyframes[i].time == key.time)
            {
                return -1;
            }
        }
        int index = 0;
        while (index < keyframes.Length && keyframes[index].time < key.time)
        {
            index++;
        }
        var grown = new Keyframe[keyframes.Length + 1];
        Array.Copy(keyframes, 0, grown, 0, index);
        grown[index] = key;
        Array.Copy(keyframes, index, grown, index + 1, keyframes.Length - index);
        keyframes = grown;
        SmoothTangents();
        return index;
    }

    /// <summary>Moves the key at an index to a new time and value (kept in time order); returns its new index.</summary>
    public int MoveKey(int index, Keyframe key)
    {
        var list = keys;
        list[index] = key;
        keys = list;
        return Array.FindIndex(keyframes, k => k.time == key.time);
    }

    public float Evaluate(float time)
    {
        var k = keyframes;
        int n = k.Length;
        if (n == 0)
        {
            return 0f;
        }
        if (float.IsNaN(time) || time <= k[0].time)
        {
            return k[0].value;
        }
        if (time >= k[n - 1].time)
        {
            return k[n - 1].value;
        }
        int hi = 1;
        while (k[hi].time < time)
        {
            hi++;
        }
        ref readonly var a = ref k[hi - 1];
        ref readonly var b = ref k[hi];
        float dt = b.time - a.time;
        if (dt <= 0f)
        {
            return b.value;
        }
        float t = (time - a.time) / dt;
        float t2 = t * t;
        float t3 = t2 * t;
        float h00 = 2f * t3 - 3f * t2 + 1f;
        float h10 = t3 - 2f * t2 + t;
        float h01 = -2f * t3 + 3f * t2;
        float h11 = t3 - t2;
        return h00 * a.value + h10 * dt * a.outTangent + h01 * b.value + h11 * dt * b.inTangent;
    }

    private void SmoothTangents()
    {
        var k = keyframes;
        int n = k.Length;
        for (int i = 0; i < n; i++)
        {
            if (!k[i].auto)
            {
                continue;
            }
            float slope;
            if (n == 1)
            {
                slope = 0f;
            }
            else if (i == 0)
            {
                slope = Slope(k[0], k[1]);
            }
            else if (i == n - 1)
            {
                slope = Slope(k[n - 2], k[n - 1]);
            }
            else
            {
                slope = Slope(k[i - 1], k[i + 1]);
            }
            k[i].inTangent = slope;
            k[i].outTangent = slope;
        }
    }

    private static float Slope(in Keyframe a, in Keyframe b)
    {
        float dt = b.time - a.time;
        return dt > 0f ? (b.value - a.value) / dt : 0f;
    }
}
