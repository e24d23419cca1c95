namespace CityDrive.Engine;

/// <summary>
/// A colour gradient over 0..1: colour keys and alpha keys, each sorted by time and blended
/// linearly between neighbours; before the first key and after the last the end key holds. No
/// colour keys give white, no alpha keys give opaque.
/// </summary>
public sealed class Gradient
{
    /// <summary>What the search for neighbouring keys needs of a key.</summary>
    private interface IKey
    {
        float Time { get; }
    }

    public sealed class ColorKey : IKey
    {
        public Color color = Color.White;
        public float time;

        public ColorKey()
        {
        }

        public ColorKey(Color color, float time)
        {
            this.color = color;
            this.time = time;
        }

        float IKey.Time => time;
    }

    public sealed class AlphaKey : IKey
    {
        public float alpha = 1f;
        public float time;

        public AlphaKey()
        {
        }

        public AlphaKey(float alpha, float time)
        {
            this.alpha = alpha;
            this.time = time;
        }

        float IKey.Time => time;
    }

    public ColorKey[] colorKeys = Array.Empty<ColorKey>();
    public AlphaKey[] alphaKeys = Array.Empty<AlphaKey>();

    public Gradient()
    {
    }

    /// <summary>A gradient from one colour to another, alpha taken from the colours.</summary>
    public Gradient(Color from, Color to)
    {
        colorKeys = new[] { new ColorKey(from, 0f), new ColorKey(to, 1f) };
        alphaKeys = new[] { new AlphaKey(from.A, 0f), new AlphaKey(to.A, 1f) };
    }

    /// <summary>The colour at <paramref name="time"/> (clamped to 0..1; NaN counts as 0). Allocates nothing.</summary>
    public Color Evaluate(float time)
    {
        float t = float.IsNaN(time) ? 0f : Maths.Clamp01(time);
        var rgb = EvaluateColor(t);
        return new Color(rgb.R, rgb.G, rgb.B, EvaluateAlpha(t));
    }

    private Color EvaluateColor(float t)
    {
        var keys = colorKeys;
        if (keys is null || keys.Length == 0)
        {
            return Color.White;
        }
        Neighbours(keys, t, out var before, out var after);
        if (before is null)
        {
            return after?.color ?? Color.White;
        }
        if (after is null || after.time <= before.time)
        {
            return before.color;
        }
        return Color.Lerp(before.color, after.color, (t - before.time) / (after.time - before.time));
    }

    private float EvaluateAlpha(float t)
    {
        var keys = alphaKeys;
        if (keys is null || keys.Length == 0)
        {
            return 1f;
        }
        Neighbours(keys, t, out var before, out var after);
        if (before is null)
        {
            return after?.alpha ?? 1f;
        }
        if (after is null || after.time <= before.time)
        {
            return before.alpha;
        }
        return Maths.Lerp(before.alpha, after.alpha, (t - before.time) / (after.time - before.time));
    }

    /// <summary>The last key at or before t and the first at or after it, null keys skipped; either may be missing.</summary>
    private static void Neighbours<TKey>(TKey?[] keys, float t, out TKey? before, out TKey? after)
        where TKey : class, IKey
    {
        before = null;
        after = null;
        for (int i = 0; i < keys.Length; i++)
        {
            var key = keys[i];
            if (key is null)
            {
                continue;
            }
            if (key.Time <= t && (before is null || key.Time >= before.Time))
            {
                before = key;
            }
            if (key.Time >= t && (after is null || key.Time < after.Time))
            {
                after = key;
            }
        }
    }
}
