/*
 * Each late update folds the running time into a back-and-forth value and writes it to both
 * texture offset coordinates of one material slot, on the renderer fetched at enable.
 */
using System.Numerics;
using CityDrive.Engine;

namespace CityDrive.Game.City;

/// <summary>Scrolls a water surface's texture back and forth.</summary>
public class WaterScript : Behaviour
{
    public int materialIndex;
    public string texture = Material.MainTexture;
    public float speed = 3f;
    public int renderQueue = 3000;
    public Renderer? selfRenderer;
    public float moveWater;
    public Vector2 offset;

    protected override void OnEnable() => selfRenderer = GetComponent<Renderer>();

    protected override void LateUpdate()
    {
        if (selfRenderer is null || materialIndex < 0 || materialIndex >= selfRenderer.MaterialCount)
        {
            return;
        }
        moveWater = PingPong(Time.Now * speed, 15f);
        offset = new Vector2(moveWater, moveWater);
        // The material is shared, so the offset and render queue also show on other renderers
        // using it.
        var material = selfRenderer.GetSharedMaterial(materialIndex);
        if (material is null)
        {
            return;
        }
        material.SetTextureOffset(texture, offset);
        material.renderQueue = renderQueue;
    }

    /// <summary>
    /// Folds t into 0..length and back: with length 15, 20 gives 10, while -4 wraps to 26 and gives
    /// 4.
    /// </summary>
    private static float PingPong(float t, float length)
    {
        float cycle = t % (2f * length);
        if (cycle < 0f)
        {
            cycle += 2f * length;
        }
        return length - MathF.Abs(cycle - length);
    }
}
