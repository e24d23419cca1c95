namespace CityDrive.Engine.Tests.RigidBodies;

/// <summary>The broad phase and the pair cache look cells and pairs up by key; a city of them must not share hash chains.</summary>
public class BroadPhaseKeyTests
{
    [Theory]
    // A block of cells about the origin, one far off, and pairs of ids made one after another.
    [InlineData(-60, -60, 120)]
    [InlineData(10000, -20000, 64)]
    [InlineData(1, 1, 120)]
    public void NearbyKeysAreDistinctAndSpreadOverTheBuckets(int x0, int z0, int side)
    {
        var keys = new HashSet<long>();
        var buckets = new HashSet<int>();
        // A prime near the table size a dictionary of this many cells takes.
        int prime = 17519;
        for (int x = x0; x < x0 + side; x++)
        {
            for (int z = z0; z < z0 + side; z++)
            {
                long key = PhysicsWorld.Key(x, z);
                Assert.True(keys.Add(key), $"cells ({x}, {z}) share a key");
                buckets.Add((int)((uint)key.GetHashCode() % (uint)prime));
            }
        }
        // Spread evenly, n keys in p buckets fill p (1 - e^(-n/p)); the plain halves filled 128.
        double expected = prime * (1.0 - Math.Exp(-(double)keys.Count / prime));
        Assert.True(buckets.Count > 0.8 * expected, $"{keys.Count} keys fell into {buckets.Count} buckets of {prime}");
    }
}
