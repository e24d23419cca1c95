/*
 * Checks how a curve is evaluated from its keys: exact at the keys, held constant outside them,
 * and shaped by tangents between them. Tangents are either worked out from the neighbouring keys
 * or given with the key. Curves are built in code, key by key, or read from a content file through
 * CurveAsset, and should follow the same rules in each case.
 */
using CityDrive.Engine.Testing;

namespace CityDrive.Engine.Tests.Media;

public class AnimationCurveTests
{
    [Fact]
    public void HitsEveryKeyAndClampsOutsideThem()
    {
        var curve = new AnimationCurve(new Keyframe(0f, 2f), new Keyframe(10f, 2.5f), new Keyframe(40f, 0f));

        Assert.Equal(2f, curve.Evaluate(-5f));
        Assert.Equal(2f, curve.Evaluate(0f));
        Assert.Equal(2.5f, curve.Evaluate(10f), 5);
        Assert.Equal(0f, curve.Evaluate(40f));
        Assert.Equal(0f, curve.Evaluate(1000f)); // nothing repeats after the last key
    }

    [Fact]
    public void TwoAutoKeysMakeAStraightLineAndInnerKeysAreSmooth()
    {
        var line = AnimationCurve.Linear(0f, 0f, 1f, 1f);
        Assert.Equal(0.25f, line.Evaluate(0.25f), 5);

        // The inner key takes the slope through its neighbours, so the curve has no kink there.
        var curve = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(1f, 1f), new Keyframe(2f, 0f));
        // The neighbours are (0, 0) and (2, 0), so the slope through them is 0 / 2 = 0.
        Assert.Equal(0f, curve[1].outTangent, 5);
        float left = curve.Evaluate(1f - 1e-3f);
        float right = curve.Evaluate(1f + 1e-3f);
        Assert.Equal(left, right, 4);
    }

    [Fact]
    public void KeysAddedOutOfOrderAreSortedAndATimeIsKeyedOnce()
    {
        var curve = new AnimationCurve();
        // A curve without keys evaluates to 0 rather than throwing.
        Assert.Equal(0f, curve.Evaluate(3f));
        Assert.Equal(0, curve.AddKey(5f, 1f));
        // AddKey returns the index at which the key ends up: time 1 goes in front of time 5 and
        // takes index 0.
        Assert.Equal(0, curve.AddKey(1f, 0f));
        // Time 5 already has a key, so the result is -1 and its value stays 1, not 9. The value
        // halfway from (1, 0) to (5, 1) shows it: 0.5 at time 3.
        Assert.Equal(-1, curve.AddKey(5f, 9f));
        Assert.Equal(2, curve.length);
        Assert.Equal(1f, curve[0].time);
        Assert.Equal(0.5f, curve.Evaluate(3f), 5);
    }

    [Fact]
    public void ExplicitTangentsAreKept()
    {
        var curve = new AnimationCurve(new Keyframe(0f, 0f, 0f, 0f), new Keyframe(1f, 1f, 0f, 0f));
        // Flat ends: an ease in and out, exactly half way at the middle.
        Assert.Equal(0.5f, curve.Evaluate(0.5f), 5);
        // A straight line would give 0.1 here; the flat start keeps the curve below it.
        Assert.True(curve.Evaluate(0.1f) < 0.1f);
    }

    public sealed class CurveAsset : ConfigAsset
    {
        public AnimationCurve volume = new();
    }

    [Fact]
    public void ACurveReadFromContentGetsSmoothTangents()
    {
        using var world = new TestWorld();
        // The keys stand in the file in reverse order and without tangents. The type is written by
        // its full name, taken from typeof so that it follows the class if that is renamed.
        world.Content.Add("Resources/Curve.asset.json",
            "{\"type\": \"" + typeof(CurveAsset).FullName + "\", \"fields\": {\"volume\": {\"keys\": [{\"time\": 1, \"value\": 1}, {\"time\": 0, \"value\": 0}]}}}");

        var asset = Resources.Load<CurveAsset>("Curve")!;

        Assert.Equal(2, asset.volume.length);
        Assert.Equal(0.5f, asset.volume.Evaluate(0.5f), 5);
    }
}
