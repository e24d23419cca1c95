using CityDrive.Engine;

namespace CityDrive.Game.Core;

/// <summary>Puts a randomly chosen material into one slot of the shared materials of the renderer on its object.</summary>
public class RandomMaterial : Behaviour
{
    /// <summary>The slot to replace.</summary>
    public int material;

    public Material[] materials = Array.Empty<Material>();

    protected override void OnEnable()
    {
        if (materials is null || materials.Length == 0)
        {
            return;
        }
        var renderer = GetComponent<Renderer>();
        if (renderer is null)
        {
            return;
        }
        var chosen = materials.GetRandom();
        var list = renderer.sharedMaterials;
        if (material < 0 || material >= list.Length)
        {
            Log.Error("RandomMaterial on " + Name + " has no material slot " + material + " to fill; the renderer has " + list.Length + ".");
            return;
        }
        list[material] = chosen!;
        renderer.sharedMaterials = list;
    }
}
