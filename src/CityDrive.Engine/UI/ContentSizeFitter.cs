namespace CityDrive.Engine;

/// <summary>
/// Sizes its element to its content on the chosen axes: the preferred size of the layout group
/// on the same object, or of its text. With a layout group the group fits first, then lays out.
/// </summary>
public sealed class ContentSizeFitter : Behaviour
{
    public enum FitMode
    {
        Unconstrained = 0,
        MinSize = 1,
        PreferredSize = 2,
    }

    public FitMode horizontalFit = FitMode.Unconstrained;
    public FitMode verticalFit = FitMode.Unconstrained;

    /// <summary>Sets the element's size now.</summary>
    public void Fit()
    {
        var rect = GetComponent<RectTransform>();
        if (rect is null || (horizontalFit == FitMode.Unconstrained && verticalFit == FitMode.Unconstrained))
        {
            return;
        }
        var wanted = LayoutGroup.PreferredSize(rect);
        var size = rect.Size;
        if (horizontalFit != FitMode.Unconstrained)
        {
            size.X = wanted.X;
        }
        if (verticalFit != FitMode.Unconstrained)
        {
            size.Y = wanted.Y;
        }
        rect.SetSizeWithCurrentAnchors(size);
    }

    protected override void LateUpdate()
    {
        // A layout group on the object fits it as part of its own pass.
        if (GetComponent<LayoutGroup>() is not { Enabled: true })
        {
            Fit();
        }
    }
}
