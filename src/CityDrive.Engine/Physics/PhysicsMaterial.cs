namespace CityDrive.Engine;

/// <summary>
/// Surface properties shared by colliders. Its identity is what ground lookups key on; friction and
/// bounciness shape rigid-body contacts. Loaded as a configuration asset or created in code.
/// </summary>
public sealed class PhysicsMaterial : ConfigAsset
{
    public float dynamicFriction = 0.6f;
    public float staticFriction = 0.6f;
    public float bounciness;
    public PhysicsMaterialCombine frictionCombine = PhysicsMaterialCombine.Average;
    public PhysicsMaterialCombine bounceCombine = PhysicsMaterialCombine.Average;

    public PhysicsMaterial()
    {
    }

    public PhysicsMaterial(string name)
    {
        Name = name;
    }

    internal static float Combine(float a, float b, PhysicsMaterialCombine modeA, PhysicsMaterialCombine modeB)
    {
        var mode = modeA > modeB ? modeA : modeB;
        return mode switch
        {
            PhysicsMaterialCombine.Minimum => MathF.Min(a, b),
            PhysicsMaterialCombine.Multiply => a * b,
            PhysicsMaterialCombine.Maximum => MathF.Max(a, b),
            _ => (a + b) * 0.5f,
        };
    }
}
