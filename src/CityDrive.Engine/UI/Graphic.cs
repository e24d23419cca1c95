namespace CityDrive.Engine;

/// <summary>
/// A drawable interface element: colour, whether it takes pointer hits, an optional material,
/// a tint that cross-fades over time (the state colours of selectables) and the mesh it fills
/// for drawing, a quad over its rectangle unless a subclass fills its own.
/// </summary>
public abstract class Graphic : Behaviour
{
    public Color color = Color.White;
    public bool raycastTarget = true;

    /// <summary>The material it is drawn with; none draws with the default interface material.</summary>
    public Material? material;

    private Color fadeFrom = Color.White;
    private Color fadeTo = Color.White;
    private float fadeStart;
    private float fadeDuration;
    private bool fadeUnscaled = true;
    private VertexHelper? vertices;

    public RectTransform RectTransform => GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    /// <summary>The alpha it is drawn with: its colour's times every canvas group above it.</summary>
    public float VisibleAlpha
    {
        get
        {
            float alpha = color.A * Tint.A;
            for (var t = Transform; t is not null; t = t.Parent)
            {
                var group = t.SceneObject.GetComponent<CanvasGroup>();
                if (group is not null && group.Enabled)
                {
                    alpha *= group.alpha;
                }
            }
            return alpha;
        }
    }

    /// <summary>The cross-faded tint now: where the last fade has got to.</summary>
    public Color Tint
    {
        get
        {
            if (fadeDuration <= 0f)
            {
                return fadeTo;
            }
            float now = fadeUnscaled ? Time.UnscaledTime : Time.Now;
            return Color.Lerp(fadeFrom, fadeTo, Maths.Clamp01((now - fadeStart) / fadeDuration));
        }
    }

    /// <summary>The colour it is drawn with: its colour times the tint.</summary>
    public Color DrawnColor
    {
        get
        {
            var tint = Tint;
            return new Color(color.R * tint.R, color.G * tint.G, color.B * tint.B, VisibleAlpha);
        }
    }

    /// <summary>True while a cross-fade has not reached its target.</summary>
    public bool IsFading
    {
        get
        {
            if (fadeDuration <= 0f)
            {
                return false;
            }
            float now = fadeUnscaled ? Time.UnscaledTime : Time.Now;
            return now - fadeStart < fadeDuration;
        }
    }

    /// <summary>Fades the tint to a colour over a duration (0: at once); with <paramref name="useAlpha"/> false the alpha stays.</summary>
    public void CrossFadeColor(Color targetColor, float duration, bool ignoreTimeScale, bool useAlpha)
    {
        var start = Tint;
        var to = useAlpha ? targetColor : targetColor with { A = start.A };
        StartFade(start, to, duration, ignoreTimeScale);
    }

    /// <summary>Fades the tint's alpha over a duration, its colour unchanged.</summary>
    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale)
    {
        var start = Tint;
        StartFade(start, start with { A = alpha }, duration, ignoreTimeScale);
    }

    private void StartFade(Color start, Color to, float duration, bool ignoreTimeScale)
    {
        fadeFrom = start;
        fadeTo = to;
        fadeUnscaled = ignoreTimeScale;
        fadeDuration = float.IsNaN(duration) || duration < 0f ? 0f : duration;
        fadeStart = ignoreTimeScale ? Time.UnscaledTime : Time.Now;
    }

    /// <summary>
    /// Marks the mesh for filling again. Headless the mesh is filled whenever it is asked for,
    /// so this only tells drawing code the shape changed.
    /// </summary>
    public void SetVerticesDirty() => VerticesVersion++;

    /// <summary>Counts the marks of <see cref="SetVerticesDirty"/>.</summary>
    public int VerticesVersion { get; private set; }

    /// <summary>
    /// The mesh to draw, in the element's own units around its pivot: filled by
    /// <see cref="OnPopulateMesh"/>, then changed by the mesh effects on the object (outlines).
    /// Drawing and tests ask for it; nothing fills it per frame.
    /// </summary>
    public VertexHelper Mesh()
    {
        vertices ??= new VertexHelper();
        vertices.Clear();
        OnPopulateMesh(vertices);
        foreach (var effect in GetComponents<IMeshModifier>())
        {
            if (effect is not Behaviour { Enabled: false })
            {
                effect.ModifyMesh(vertices);
            }
        }
        return vertices;
    }

    /// <summary>Fills the mesh; the default is one quad over the rectangle in the element's colour.</summary>
    protected virtual void OnPopulateMesh(VertexHelper vh)
    {
        var rect = RectTransform.LocalRect;
        vh.AddRect(rect, color);
    }
}
