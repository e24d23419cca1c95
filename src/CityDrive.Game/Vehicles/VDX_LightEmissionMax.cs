using CityDrive.Engine;

namespace CityDrive.Game.Vehicles;

/// <summary>Colours a lamp glass from the brightest of its lamps only (the last of equals).</summary>
public class VDX_LightEmissionMax : VDX_LightEmission
{
    public override void SetColor()
    {
        targetColor = Color.Black;
        LightConfig? chosen = null;
        float best = float.NegativeInfinity;
        for (int i = 0; i < lightConfigs.Count; i++)
        {
            float intensity = lightConfigs[i].sharedLight?.LightIntencity ?? 0f;
            if (intensity >= best)
            {
                best = intensity;
                chosen = lightConfigs[i];
            }
        }
        if (chosen is not null)
        {
            targetColor = chosen.color.Evaluate(best);
        }
    }
}
