using CityDrive.Engine;

namespace CityDrive.Game.Core;

/// <summary>Exposes one material of the mesh renderer on its object, for the day-and-night cycle to drive its emission.</summary>
public class EmitRenderer : Behaviour
{
    public int materialIndex;
    public bool useSharedMaterial;

    /// <summary>
    /// The shared material at <see cref="materialIndex"/> when <see cref="useSharedMaterial"/> is set,
    /// otherwise this renderer's own copy of it; none without a renderer or such a slot.
    /// </summary>
    public Material? material
    {
        get
        {
            var renderer = GetComponent<MeshRenderer>();
            if (renderer is null || materialIndex < 0 || materialIndex >= renderer.MaterialCount)
            {
                return null;
            }
            return useSharedMaterial ? renderer.sharedMaterials[materialIndex] : renderer.materials[materialIndex];
        }
    }
}
