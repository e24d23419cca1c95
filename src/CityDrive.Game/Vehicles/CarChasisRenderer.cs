using CityDrive.Engine;
using CityDrive.Game.Core;
using CityDrive.Game.Ownership;

namespace CityDrive.Game.Vehicles;

/// <summary>A painted body renderer; the tuning paints it with the body colour.</summary>
public class CarChasisRenderer : RendererHolder
{
    /// <summary>Tints this renderer's own copy of the material at <see cref="RendererHolder.materialIndex"/>.</summary>
    public void SetMaterialColor(Color color)
    {
        var renderer = Renderer;
        if (renderer is null)
        {
            Log.Warning("The body renderer " + Name + " has no mesh renderer to paint.");
            return;
        }
        var materials = renderer.materials;
        if (materialIndex < 0 || materialIndex >= materials.Length || materials[materialIndex] is null)
        {
            Log.Warning("The body renderer " + Name + " has no material in slot " + materialIndex + ".");
            return;
        }
        // The list holds the renderer's own copies, so tinting in place paints only this renderer.
        MaterialPainter.ApplyTint(materials[materialIndex], color);
    }
}
