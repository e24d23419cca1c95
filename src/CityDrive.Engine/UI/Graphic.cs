namespace CityDrive.Engine;

/// <summary>A drawable interface element: colour and whether it takes pointer hits.</summary>
public abstract class Graphic : Behaviour
{
    public Color color = Color.White;
    public bool raycastTarget = true;

    public RectTransform RectTransform => GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    /// <summary>The alpha it is drawn with: its colour's times every canvas group above it.</summary>
    public float VisibleAlpha
    {
        get
        {
            float alpha = color.A;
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
}
