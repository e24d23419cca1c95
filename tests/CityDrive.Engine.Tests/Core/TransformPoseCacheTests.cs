/*
 * Checks that world poses and renderer bounds, which are kept after a read, still match the local
 * poses after a change to the transform or to one above it. Fresh works out a pose from local
 * values alone, and AssertFresh compares it with what the Transform reports; that comparison also
 * reads the pose, so it leaves it kept for the next change to overturn. Most pose tests start from
 * Chain, change something and then compare again. PoseVersion is the second measure, as it tells
 * whether a change was noticed without reading the pose itself.
 */
using System.Numerics;
using CityDrive.Engine.Testing;

namespace CityDrive.Engine.Tests.Core;

/// <summary>World poses and renderer bounds are kept between reads; every change above must reach them.</summary>
public class TransformPoseCacheTests
{
    /// <summary>The world pose as the chain of local poses gives it, computed afresh.</summary>
    private static (Vector3 Position, Quaternion Rotation, Vector3 Scale) Fresh(Transform t)
    {
        // Starts in the transform's own local space and moves one parent outwards per turn of the
        // loop, so after the last parent the values are in world space.
        var position = t.LocalPosition;
        var rotation = t.LocalRotation;
        var scale = t.LocalScale;
        for (var p = t.Parent; p is not null; p = p.Parent)
        {
            // The parent's scale comes first, then its rotation, then its offset. Position must be
            // carried before the loop moves on, because each step uses only that parent's local
            // pose.
            position = Vector3.Transform(position * p.LocalScale, p.LocalRotation) + p.LocalPosition;
            // The parent's rotation stands on the left so that it acts after the child's;
            // normalizing stops rounding from building up along the chain.
            rotation = Quaternion.Normalize(p.LocalRotation * rotation);
            // Scales are multiplied axis by axis with no regard to rotation, which is the figure
            // LossyScale is compared with.
            scale *= p.LocalScale;
        }
        return (position, rotation, scale);
    }

    private static void AssertFresh(Transform t)
    {
        var (position, rotation, scale) = Fresh(t);
        Assert.Equal(position, t.Position, new VectorComparer(1e-4f));
        // The dot product of two unit quaternions is 1 when they are equal. It is -1 for the
        // negated quaternion, which is the same turn, so this check also demands the same sign.
        Assert.True(Quaternion.Dot(rotation, t.Rotation) > 0.99999f, $"rotation {t.Rotation} is not {rotation}");
        Assert.Equal(scale, t.LossyScale, new VectorComparer(1e-5f));
    }

    /// <summary>
    /// Treats two vectors as equal when the distance between them is within the tolerance, so the
    /// error is limited over all three axes together.
    /// </summary>
    private sealed class VectorComparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        /// <summary>
        /// Vectors that count as equal may differ in their bits, so one hash for all is what keeps
        /// equal values from having different hashes.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }

    /// <summary>Root, child and grandchild, each read once so that all three hold their world poses.</summary>
    private static (Transform Root, Transform Child, Transform Grandchild) Chain(TestWorld world)
    {
        var root = world.Create("Root").Transform;
        var child = world.Create("Child").Transform;
        var grandchild = world.Create("Grandchild").Transform;
        // With false the local pose is kept, so the order of parenting and placing does not alter
        // the result.
        child.SetParent(root, false);
        grandchild.SetParent(child, false);
        root.LocalPosition = new Vector3(1f, 2f, 3f);
        child.LocalPosition = new Vector3(0f, 1f, 2f);
        child.LocalRotation = Maths.Euler(0f, 90f, 0f);
        grandchild.LocalPosition = new Vector3(0.5f, 0f, 1f);
        grandchild.LocalScale = new Vector3(2f, 1f, 1f);
        // Reading all three here is what makes later changes meaningful: without a kept pose there
        // would be nothing that could go stale.
        foreach (var t in new[] { root, child, grandchild })
        {
            AssertFresh(t);
        }
        return (root, child, grandchild);
    }

    /// <summary>
    /// Each name picks a case in the switch below, and "translate" is the one that falls to the
    /// default. A new name needs its own case, or it would only repeat the translate step.
    /// </summary>
    public static TheoryData<string> Changes => new()
    {
        "root position", "root rotation", "root scale", "root world pose", "child local pose", "look at", "translate",
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void AChangeAboveReachesEveryKeptWorldPoseBelow(string change)
    {
        using var world = new TestWorld();
        var (root, child, grandchild) = Chain(world);
        // Taken after Chain has read the poses, so a different number later can only come from the
        // change under test.
        int version = grandchild.PoseVersion;
        switch (change)
        {
            case "root position":
                root.LocalPosition = new Vector3(-4f, 0f, 7f);
                break;
            case "root rotation":
                root.LocalRotation = Maths.Euler(10f, 20f, 30f);
                break;
            case "root scale":
                root.LocalScale = new Vector3(3f, 3f, 3f);
                break;
            case "root world pose":
                root.SetPositionAndRotation(new Vector3(5f, 5f, 5f), Maths.Euler(0f, -45f, 0f));
                break;
            case "child local pose":
                child.LocalEulerAngles = new Vector3(0f, 0f, 60f);
                break;
            case "look at":
                root.LookAt(new Vector3(10f, 0f, -10f));
                break;
            default:
                child.Translate(new Vector3(0f, 0f, 1f));
                break;
        }
        // Compared before the grandchild's pose is read again, so the version must move through
        // the change itself and not through a later read.
        Assert.NotEqual(version, grandchild.PoseVersion);
        AssertFresh(root);
        AssertFresh(child);
        AssertFresh(grandchild);
    }

    [Fact]
    public void TheSameLocalPoseAgainChangesNothingButTheSignOfAZeroDoes()
    {
        using var world = new TestWorld();
        var (root, _, grandchild) = Chain(world);
        int version = grandchild.PoseVersion;
        // Assigning a value equal to the present one must not count as a change, so the version of
        // the grandchild two levels down stays put.
        root.LocalPosition = root.LocalPosition;
        root.LocalRotation = root.LocalRotation;
        root.LocalScale = root.LocalScale;
        Assert.Equal(version, grandchild.PoseVersion);

        // Only the sign of Y differs from what Chain set. 0f == -0f is true for floats, so this
        // passes only if the setter tells values apart more finely than that operator does.
        grandchild.LocalPosition = new Vector3(0.5f, -0f, 1f);
        Assert.NotEqual(version, grandchild.PoseVersion);
        AssertFresh(grandchild);
    }

    [Fact]
    public void AChangeBelowLeavesTheParentAndSiblingsAsTheyWere()
    {
        using var world = new TestWorld();
        var (root, child, grandchild) = Chain(world);
        var sibling = world.Create("Sibling").Transform;
        sibling.SetParent(child, false);
        sibling.LocalPosition = Vector3.UnitX;
        // Noted after the sibling is placed, so that its own set-up does not count as a change.
        int childVersion = child.PoseVersion, siblingVersion = sibling.PoseVersion;
        grandchild.LocalPosition = new Vector3(9f, 9f, 9f);
        Assert.Equal(childVersion, child.PoseVersion);
        Assert.Equal(siblingVersion, sibling.PoseVersion);
        AssertFresh(grandchild);
        AssertFresh(sibling);
        AssertFresh(root);
    }

    [Fact]
    public void ReparentingAndDestroyingTheParentMoveTheKeptPoses()
    {
        using var world = new TestWorld();
        var (root, child, grandchild) = Chain(world);
        var other = world.Create("Other").Transform;
        other.SetPositionAndRotation(new Vector3(100f, 0f, 0f), Maths.Euler(0f, 180f, 0f));
        AssertFresh(other);

        // Keeping the local pose under a new parent moves the whole branch.
        child.SetParent(other, worldPositionStays: false);
        AssertFresh(child);
        AssertFresh(grandchild);
        // The child and grandchild offsets are together less than 4 units long, so under a parent
        // at X 100 the grandchild must lie beyond 90.
        Assert.True(grandchild.Position.X > 90f);

        // Keeping the world pose leaves it where it was, and later moves of the new parent still arrive.
        var before = grandchild.Position;
        grandchild.SetParent(root, worldPositionStays: true);
        Assert.Equal(before, grandchild.Position, new VectorComparer(1e-4f));
        // The root has no parent and was never turned, so raising it by 10 raises the grandchild
        // by exactly 10 in world space.
        root.LocalPosition += new Vector3(0f, 10f, 0f);
        AssertFresh(grandchild);
        // The parents it left no longer move it.
        other.LocalPosition += new Vector3(0f, 0f, 5f);
        child.LocalPosition += new Vector3(0f, 0f, 5f);
        AssertFresh(grandchild);
        Assert.Equal(before + new Vector3(0f, 10f, 0f), grandchild.Position, new VectorComparer(1e-4f));

        // The grandchild now hangs directly under the root. Once that parent is gone Fresh has
        // nothing left to walk up, so the world pose must equal the local one.
        World.Destroy(root.SceneObject);
        world.Step();
        Assert.Null(grandchild.Parent);
        AssertFresh(grandchild);
    }

    [Fact]
    public void ABranchThatWasNeverReadHearsOfChangesOnceRead()
    {
        using var world = new TestWorld();
        var root = world.Create("Root").Transform;
        var child = world.Create("Child").Transform;
        child.SetParent(root, false);
        child.LocalPosition = Vector3.UnitZ;
        root.LocalPosition = new Vector3(1f, 0f, 0f);
        AssertFresh(child);
        // Turns to 30, 60 and 90 degrees with a read after each, so a change must get through
        // again after every read and not just after the first.
        for (int i = 0; i < 3; i++)
        {
            root.LocalRotation = Maths.Euler(0f, 30f * (i + 1), 0f);
            AssertFresh(child);
        }
    }

    [Fact]
    public void APoseReadWithoutKeepingIsBitForBitTheKeptOneAndFollowsLaterChanges()
    {
        using var world = new TestWorld();
        var (root, child, grandchild) = Chain(world);
        for (int i = 0; i < 3; i++)
        {
            root.LocalRotation = Maths.Euler(10f * i, 30f * (i + 1), 5f);
            child.LocalScale = new Vector3(1f + i, 0.5f, 1f);
            // Goes from the top down, so each transform is still unread since the change when its
            // turn comes.
            foreach (var t in new[] { root, child, grandchild })
            {
                // Unkept first (nothing kept yet below the root after the change), then kept: the same bits.
                t.ReadWorldPose(out var position, out var rotation, out var scale);
                // Compared without a tolerance, so both ways of reading must do the same
                // arithmetic in the same order.
                Assert.Equal(t.Position, position);
                Assert.Equal(t.Rotation, rotation);
                Assert.Equal(t.LossyScale, scale);
                t.ReadWorldPose(out position, out rotation, out scale);
                Assert.Equal(t.Position, position);
                Assert.Equal(t.Rotation, rotation);
                Assert.Equal(t.LossyScale, scale);
            }
        }
    }

    [Fact]
    public void RendererBoundsFollowThePoseAndTheLocalBox()
    {
        using var world = new TestWorld();
        var root = world.Create("Root").Transform;
        var holder = world.Create("Holder").Transform;
        holder.SetParent(root, false);
        holder.LocalPosition = new Vector3(0f, 1f, 0f);
        holder.LocalScale = new Vector3(2f, 1f, 1f);
        var renderer = holder.SceneObject.AddComponent<MeshRenderer>();
        renderer.localCenter = new Vector3(0f, 0f, 1f);
        renderer.localSize = new Vector3(1f, 2f, 4f);

        // Each call also reads Bounds, so the next change always meets bounds that were already
        // worked out. In the first call the box runs from (-1, 0, -1) to (1, 2, 3): X is doubled
        // by the holder's scale and Y is raised by 1.
        void Check()
        {
            // The box round the eight corners as the transform places them.
            var half = renderer.localSize * 0.5f;
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            for (int corner = 0; corner < 8; corner++)
            {
                // The three low bits of the counter choose the side on X, Y and Z; corner 5,
                // binary 101, is +X, -Y, +Z.
                var p = holder.TransformPoint(renderer.localCenter + new Vector3(
                    (corner & 1) == 0 ? -half.X : half.X, (corner & 2) == 0 ? -half.Y : half.Y, (corner & 4) == 0 ? -half.Z : half.Z));
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
            var bounds = renderer.Bounds;
            Assert.Equal(min, bounds.Min, new VectorComparer(1e-4f));
            Assert.Equal(max, bounds.Max, new VectorComparer(1e-4f));
        }

        Check();
        root.LocalRotation = Maths.Euler(0f, 45f, 30f);
        Check();
        root.LocalPosition = new Vector3(50f, -3f, 2f);
        Check();
        // A negative size swaps the near and far corners on Z, and the bounds must still come out
        // with Min below Max.
        renderer.localSize = new Vector3(3f, 3f, -3f);
        Check();
        renderer.localCenter = Vector3.Zero;
        Check();
        // Leaving the root drops its turn and offset while the local pose stays, so the bounds
        // must move though neither the box nor the local pose was touched.
        holder.SetParent(null, worldPositionStays: false);
        Check();
    }
}
