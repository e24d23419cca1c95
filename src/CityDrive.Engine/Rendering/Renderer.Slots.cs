namespace CityDrive.Engine;

public partial class Renderer
{
    /// <summary>The material in one slot of the list as it stands (shared, or own copies once made), without copying the list; none outside it.</summary>
    public Material? SharedMaterialAt(int index) => (uint)index < (uint)shared.Length ? shared[index] : null;

    /// <summary>The renderer's own copy of the material in one slot (made on first use, as <see cref="materials"/> does), without copying the list.</summary>
    public Material? MaterialAt(int index)
    {
        if ((uint)index >= (uint)shared.Length)
        {
            return null;
        }
        if (!ownCopies)
        {
            _ = materials;
        }
        return shared[index];
    }
}
