/*
 * Checks small scene helpers one at a time: timers that switch off or end their object, enable and
 * disable events, mirrored placement, a random animator seed, gizmo arrow sides and axis
 * constants. Tests that need a scene build their own TestWorld, drop it at the end, and move time
 * on with Run, so each countdown is measured in simulated seconds. Components that read their
 * settings on activation are added to an inactive object, set up, and only then switched on.
 */
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.Core;

namespace CityDrive.Game.Tests.Core;

public class SmallSceneUtilitiesTests
{
    private sealed class Probe : Behaviour
    {
        public int calls;

        public void Hit() => calls++;
    }

    [Fact]
    public void TimedObjectDisablerRestartsItsCountdownOnEveryActivation()
    {
        // Off and on again at 0.7 s must start a fresh second. A countdown carried over would end
        // 0.3 s into the next run, yet the object is still active at 0.7 s; 0.4 s more makes 1.1 s
        // since the reactivation and it goes off.
        using var world = new TestWorld();
        var disabler = world.Add<TimedObjectDisabler>();
        disabler.time = 1f;
        var obj = disabler.SceneObject;

        world.Run(0.7f);
        obj.SetActive(false);
        obj.SetActive(true);
        world.Run(0.7f);
        Assert.True(obj.ActiveSelf);

        world.Run(0.4f);
        Assert.False(obj.ActiveSelf);
    }

    [Theory]
    [InlineData(ObjectLifeTime.Type.DEACTIVATE)]
    [InlineData(ObjectLifeTime.Type.DESTROY)]
    public void ObjectLifeTimeEndsItsObjectAfterItsLifeTime(ObjectLifeTime.Type type)
    {
        using var world = new TestWorld();
        var obj = world.Create("Effect");
        // Kept inactive until type and lifeTime are set, so the count starts with these values and
        // not with the defaults.
        obj.SetActive(false);
        var life = obj.AddComponent<ObjectLifeTime>();
        life.type = type;
        life.lifeTime = 2f;
        obj.SetActive(true);

        world.Run(1.9f);
        Assert.True(obj.Exists() && obj.ActiveSelf);
        world.Run(0.2f);

        // Both cases leave nothing active after 2.1 s, but only DESTROY may remove the object;
        // DEACTIVATE must leave it existing.
        Assert.Equal(type == ObjectLifeTime.Type.DESTROY, !obj.Exists());
        Assert.False(obj.ActiveSelf && obj.Exists());
    }

    [Fact]
    public void ObjectLifeTimeDisabledEarlyLeavesItsObjectAlone()
    {
        using var world = new TestWorld();
        var obj = world.Create("Effect");
        obj.SetActive(false);
        var life = obj.AddComponent<ObjectLifeTime>();
        life.type = ObjectLifeTime.Type.DESTROY;
        life.lifeTime = 1f;
        obj.SetActive(true);

        world.Run(0.5f);
        // Disabled halfway through its one second, the component must drop the pending end; the 2
        // s that follow go well past the moment it was due.
        life.Enabled = false;
        world.Run(2f);

        Assert.True(life.SceneObject.Exists());
        Assert.True(life.SceneObject.ActiveSelf);
    }

    [Fact]
    public void ObjectEventsFireOnEveryEnableAndDisable()
    {
        using var world = new TestWorld();
        var probe = world.Add<Probe>("Probe");
        var obj = world.Create("Lamp");
        obj.SetActive(false);
        var events = obj.AddComponent<ObjectEvents>();
        events.onEnabled.AddPersistent(new PersistentCall(probe, nameof(Probe.Hit)));
        // Adds 10 where the persistent call adds 1, so the total tells the two events apart: on,
        // off, on gives 1 + 10 + 1 = 12.
        events.onDisabled.AddListener(() => probe.calls += 10);

        obj.SetActive(true);
        obj.SetActive(false);
        obj.SetActive(true);

        Assert.Equal(12, probe.calls);
    }

    [Fact]
    public void SymmetricPositionNegatesOnlyTheFlaggedComponents()
    {
        using var world = new TestWorld();
        var symmetric = world.Add<SymmetricPosition>();
        symmetric.basic = world.Create("Left lamp").Transform;
        symmetric.reverse = world.Create("Right lamp").Transform;
        symmetric.reverseXposition = true;
        symmetric.reverseYrotation = true;

        symmetric.SetOffset(new Vector3(0.6f, 1f, -2f), new Vector3(0f, 30f, 0f));

        Assert.Equal(new Vector3(0.6f, 1f, -2f), symmetric.basic.LocalPosition);
        Assert.Equal(new Vector3(-0.6f, 1f, -2f), symmetric.reverse.LocalPosition);
        Assert.Equal(30f, symmetric.basic.LocalEulerAngles.Y, 3);
        // A turn of -30 degrees reads back as 330; the X and Z angles are zero here and the Y
        // position is not flagged.
        Assert.Equal(330f, symmetric.reverse.LocalEulerAngles.Y, 3);
    }

    [Fact]
    public void RandomSeedIsDrawnOnEveryEntryFromZeroUpToTheMaximum()
    {
        using var world = new TestWorld();
        var animator = world.Add<Animator>();
        animator.AddStateBehaviour("Idle", new RandomSeedStateMachine { maxSeed = 3 });
        var seen = new HashSet<int>();

        // Sixty draws over three values make it very unlikely that a uniform draw misses one. The
        // maximum of 3 is exclusive, so only 0, 1 and 2 may turn up.
        for (int i = 0; i < 60; i++)
        {
            animator.Play("Idle");
            seen.Add(animator.GetInteger("seed"));
        }

        Assert.Equal(new[] { 0, 1, 2 }, seen.Order());
    }

    [Fact]
    public void ArrowHeadSidesPointBackToEitherSideOfTheDirection()
    {
        var (right, left) = GizmosUtility.ArrowHead(new Vector3(0f, 0f, 5f));

        Assert.Equal(0.5f, right.Length(), 4);
        Assert.Equal(0.5f, left.Length(), 4);
        // The direction points along +Z, so negative Z means both sides run back from the tip;
        // equal Z and opposite X make them mirror images.
        Assert.True(right.Z < 0f && left.Z < 0f);
        Assert.Equal(-right.X, left.X, 4);
        Assert.Equal(right.Z, left.Z, 4);
    }

    [Fact]
    public void DirectionConstantsFollowTheEngineAxes()
    {
        Assert.Equal(Vector3.UnitZ, VectorUtil.Forward);
        Assert.Equal(-Vector3.UnitX, VectorUtil.Left);
        Assert.Equal(-Vector3.UnitY, VectorUtil.Down);
        Assert.Equal(-1, AnimationUtil.STAGE_DEAD);
    }
}
