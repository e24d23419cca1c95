/*
 * Checks which clip and which configuration CollisionEffects.Choose picks for a given layer and
 * impulse. The Effects helper sets up car hits on layer 8 and a wall sound on layer 3, and leaves
 * other layers to the default configuration. Each configured list holds a single clip, so the
 * clip's name tells which list was used.
 */
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.Vehicles;

namespace CityDrive.Game.Tests.Vehicles;

public class CollisionEffectsTests
{
    private static readonly AudioClip Light = new("light");
    private static readonly AudioClip Middle = new("middle");
    private static readonly AudioClip High = new("high");
    private static readonly AudioClip Wall = new("wall");

    private static CollisionEffects Effects(TestWorld world, bool withHigh = true)
    {
        var effects = world.Create("Effects").AddComponent<CollisionEffects>();
        // Masks hold one bit per layer: 1 << 8 matches the 8 passed to Choose for car hits.
        effects.carEffect.collisionMask = 1 << 8;
        effects.carEffect.audio.Add(Light);
        effects.carEffect.middleImpulseAudio.Add(Middle);
        if (withHigh)
        {
            effects.carEffect.highImpulseAudio.Add(High);
        }
        effects.effects.Add(new CollisionEffects.EffectConfig { collisionMask = 1 << 3, audio = { Wall } });
        return effects;
    }

    /// <summary>
    /// Both limits belong to the softer class: exactly 1000 is still light and exactly 10000 still
    /// middle, while half a unit more moves up.
    /// </summary>
    [Theory]
    [InlineData(1000f, "light")]
    [InlineData(1000.5f, "middle")]
    [InlineData(10000f, "middle")]
    [InlineData(10000.5f, "high")]
    public void CarOnCarHitsSoundByHowHardTheyAre(float impulse, string clip)
    {
        using var world = new TestWorld();
        Assert.Equal(clip, Effects(world).Choose(8, impulse).Clip?.Name);
    }

    [Fact]
    public void WithoutHighImpactClipsCarHitsAreSilentAndOtherLayersUseTheirOwnConfiguration()
    {
        using var world = new TestWorld();
        var effects = Effects(world, withHigh: false);

        // An impulse of 500 would normally give the light clip, and that list is filled here. The
        // empty high list alone silences the hit, though the car configuration is still the one
        // returned.
        Assert.Null(effects.Choose(8, 500f).Clip);
        Assert.Same(effects.carEffect, effects.Choose(8, 500f).Config);
        Assert.Equal("wall", effects.Choose(3, 500f).Clip?.Name);
        Assert.Same(effects.defaultEffect, effects.Choose(5, 500f).Config);
    }
}
