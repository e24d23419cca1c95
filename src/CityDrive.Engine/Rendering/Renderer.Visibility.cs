namespace CityDrive.Engine;

// Visibility and single-slot material access. Subclasses that override OnEnable or OnDisable must
// call the base, or the renderer drops out of the visibility pass.
public partial class Renderer
{
    internal bool visible;
    internal int visibilitySlot = -1;
    internal RendererVisibility? visibility;

    // The pass's list of renderers to place again, and the others on the same transform.
    internal bool movedQueued;
    internal Renderer? nextOnTransform;

    /// <summary>Whether the last visibility pass found this renderer in the view of an enabled camera.</summary>
    public bool IsVisible => visible;

    /// <summary>The first shared material; setting it replaces the first slot of the shared list.</summary>
    public Material? sharedMaterial
    {
        get => shared.Length > 0 ? shared[0] : null;
        set
        {
            var list = shared.Length > 0 ? (Material[])shared.Clone() : new Material[1];
            list[0] = value!;
            sharedMaterials = list;
        }
    }

    /// <summary>The renderer's own copy of its first material (see <see cref="materials"/>); none without materials.</summary>
    public Material? material
    {
        get
        {
            var list = materials;
            return list.Length > 0 ? list[0] : null;
        }
        set
        {
            var list = materials;
            if (list.Length == 0)
            {
                list = new Material[1];
            }
            list[0] = value!;
            materials = list;
        }
    }

    protected override void OnEnable() => RendererVisibility.For(Runtime).Add(this);

    protected override void OnDisable() => visibility?.Remove(this);
}
