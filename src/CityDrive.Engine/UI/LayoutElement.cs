namespace CityDrive.Engine;

/// <summary>Overrides the size a layout group gives an element, or keeps it out of the layout; a negative size means "not set".</summary>
public sealed class LayoutElement : Behaviour
{
    public bool ignoreLayout;
    public float minWidth = -1f;
    public float minHeight = -1f;
    public float preferredWidth = -1f;
    public float preferredHeight = -1f;
}
