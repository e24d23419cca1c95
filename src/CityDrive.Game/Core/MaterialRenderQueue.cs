using CityDrive.Engine;

namespace CityDrive.Game.Core;

/// <summary>Sets the drawing order of the shared material of the renderer on its object; everything sharing it follows.</summary>
public class MaterialRenderQueue : Behaviour
{
    public int renderQueue = 3000;

    protected override void OnEnable()
    {
        var shared = GetComponent<Renderer>()?.sharedMaterial;
        if (shared is not null)
        {
            shared.renderQueue = renderQueue;
        }
    }
}
