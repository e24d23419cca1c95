/*
 * Pins down when a behaviour's callbacks run as objects are activated, enabled, moved and
 * destroyed. Nearly all of it rests on Probe, which writes its callbacks to the static CallTrace
 * under its object's name and offers hooks, such as onAwake, for acting from inside a callback.
 * The usual pattern is to switch an object off, add the probe while it sleeps, then wake it and
 * compare the trace. Waking, enabling, disabling and destroying take effect within the call that
 * causes them, so those tests need no frame; Start and the updates need a step.
 */
using CityDrive.Engine.Testing;

namespace CityDrive.Engine.Tests;

public class LifecycleTests
{
    /// <summary>
    /// The trace is static and would otherwise still hold the calls of the test before.
    /// </summary>
    public LifecycleTests() => CallTrace.Clear();

    [Fact]
    public void ActivationWakesOnceAndEnablesInsideTheCall()
    {
        using var world = new TestWorld();
        var obj = world.Create("A");
        // Switched off before the probe is added, because on an active object AddComponent would
        // wake it at once.
        obj.SetActive(false);
        obj.AddComponent<Probe>();
        Assert.Empty(CallTrace.Events); // an inactive object's components sleep

        obj.SetActive(true);
        Assert.Equal(new[] { "Awake", "OnEnable" }, CallTrace.Of("A"));
        obj.SetActive(false);
        Assert.Equal(new[] { "Awake", "OnEnable", "OnDisable" }, CallTrace.Of("A"));
        // Awake is spent after the first activation, so from here on the pair OnEnable and
        // OnDisable alternates alone.
        obj.SetActive(true);
        Assert.Equal(new[] { "Awake", "OnEnable", "OnDisable", "OnEnable" }, CallTrace.Of("A"));
    }

    [Fact]
    public void EnabledFlagRunsEnableAndDisableInsideTheSetter()
    {
        using var world = new TestWorld();
        var probe = world.Add<Probe>("A");
        probe.Enabled = false;
        Assert.Equal(new[] { "Awake", "OnEnable", "OnDisable" }, CallTrace.Of("A"));
        Assert.False(probe.IsActiveAndEnabled);
        probe.Enabled = false; // no change, no callback
        probe.Enabled = true;
        Assert.Equal(new[] { "Awake", "OnEnable", "OnDisable", "OnEnable" }, CallTrace.Of("A"));

        // On an inactive object the flag is only remembered.
        probe.SceneObject.SetActive(false);
        CallTrace.Clear();
        probe.Enabled = false;
        probe.Enabled = true;
        Assert.Empty(CallTrace.Events);
        probe.SceneObject.SetActive(true);
        Assert.Equal(new[] { "OnEnable" }, CallTrace.Of("A"));
    }

    [Fact]
    public void ADisabledBehaviourWakesButDoesNotEnable()
    {
        using var world = new TestWorld();
        var obj = world.Create("A");
        obj.SetActive(false);
        var probe = obj.AddComponent<Probe>();
        probe.Enabled = false;
        // Waking depends on the object's activity alone, while OnEnable and Start also need the
        // behaviour's own flag.
        obj.SetActive(true);
        Assert.Equal(new[] { "Awake" }, CallTrace.Of("A"));
        world.Step();
        Assert.Equal(new[] { "Awake" }, CallTrace.Of("A")); // no start or update while disabled
        probe.Enabled = true;
        world.Step();
        // Start waits for the first step after enabling, however long ago the behaviour woke. The
        // trace is cut to three because the rest of the frame is not the point here.
        Assert.Equal(new[] { "Awake", "OnEnable", "Start" }, CallTrace.Of("A").Take(3));
        Assert.Contains("Update", CallTrace.Of("A"));
    }

    [Fact]
    public void ParentActivityReachesChildrenThatAreActiveThemselves()
    {
        using var world = new TestWorld();
        var parent = world.Create("P");
        var child = world.Create("C", parent);
        var hidden = world.Create("H", parent);
        hidden.SetActive(false);
        // The parent goes off before the probes are added, so neither has woken yet. C keeps its
        // own flag and follows the parent back on; H has its own flag off and stays asleep.
        parent.SetActive(false);
        child.AddComponent<Probe>();
        hidden.AddComponent<Probe>();
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);

        parent.SetActive(true);
        Assert.Equal(new[] { "Awake", "OnEnable" }, CallTrace.Of("C"));
        Assert.Empty(CallTrace.Of("H"));
        Assert.False(hidden.ActiveInHierarchy);

        parent.SetActive(false);
        Assert.Equal("OnDisable", CallTrace.Of("C").Last());
    }

    [Fact]
    public void ComponentsAddedAtRunTimeWakeAndEnableBeforeAddReturns()
    {
        using var world = new TestWorld();
        var obj = world.Create("A");
        var probe = obj.AddComponent<Probe>();
        Assert.Equal(new[] { "Awake", "OnEnable" }, CallTrace.Of("A"));
        Assert.True(probe.IsActiveAndEnabled);
    }

    [Fact]
    public void StartRunsOnceBeforeTheFirstUpdate()
    {
        using var world = new TestWorld();
        world.Add<Probe>("A");
        world.Frames(2, 0.02f);
        // The first seven calls cover the first frame, in which Start comes even before the fixed
        // step. The second frame is there to show that Start is not repeated.
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "FixedUpdate", "Update", "LateUpdate", "OnGUI" }, CallTrace.Of("A").Take(7));
        Assert.Single(CallTrace.Of("A"), "Start");
    }

    [Fact]
    public void ABehaviourCreatedDuringUpdateStartsBeforeItsFirstLateUpdate()
    {
        using var world = new TestWorld();
        var spawner = world.Add<Probe>("Spawner");
        // The new behaviour misses the Update pass that created it, but is started in time for
        // LateUpdate of the same frame. Without the test for 1, the second step would create
        // another object named Late and mix its calls into the same trace.
        spawner.onUpdate = p =>
        {
            if (p.Updates == 1)
            {
                world.Add<Probe>("Late");
            }
        };
        world.Step();
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "LateUpdate", "OnGUI" }, CallTrace.Of("Late"));
        world.Step();
        Assert.Contains("Update", CallTrace.Of("Late"));
    }

    [Fact]
    public void DisableRunsBeforeDestroyForTheObjectAndItsChildren()
    {
        using var world = new TestWorld();
        var parent = world.Create("P");
        parent.AddComponent<Probe>();
        world.Create("C", parent).AddComponent<Probe>();
        CallTrace.Clear();

        World.Destroy(parent);
        // The order is checked within each object; which of the two goes first is left open.
        Assert.Equal(new[] { "OnDisable", "OnDestroy" }, CallTrace.Of("P"));
        Assert.Equal(new[] { "OnDisable", "OnDestroy" }, CallTrace.Of("C"));
        Assert.True(CallTrace.Events.IndexOf("C.OnDisable") < CallTrace.Events.IndexOf("C.OnDestroy"));
        Assert.True(CallTrace.Events.IndexOf("P.OnDisable") < CallTrace.Events.IndexOf("P.OnDestroy"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AChildSwitchedOnFromADisableCallbackStaysOffWithItsHierarchy(bool destroy)
    {
        // A dialog resets itself when disabled, switching a hidden panel back on.
        using var world = new TestWorld();
        var top = world.Create("Top");
        var dialog = world.Create("Dialog", top);
        // Root stands between the dialog and the panel and has its own flag on, so the panel's
        // activity has to be judged by the whole chain above it and not by its direct parent.
        var panel = world.Create("Panel", world.Create("Root", dialog));
        panel.SetActive(false);
        panel.AddComponent<Probe>();
        // The hook runs while the hierarchy is going down. It can set the panel's own flag, but
        // must not wake the probe under a parent that is already off.
        dialog.AddComponent<Probe>().onDisable = _ => panel.SetActive(true);

        if (destroy)
        {
            World.Destroy(top);
        }
        else
        {
            top.SetActive(false);
        }
        Assert.Empty(CallTrace.Of("Panel"));
        Assert.False(panel.ActiveInHierarchy);

        if (!destroy)
        {
            // The flag set during the callback was remembered, so the panel now wakes for the
            // first time, together with its parents.
            top.SetActive(true);
            Assert.Equal(new[] { "Awake", "OnEnable" }, CallTrace.Of("Panel"));
        }
    }

    [Fact]
    public void AnObjectThatNeverWokeGetsNoDestroyCallback()
    {
        using var world = new TestWorld();
        var obj = world.Create("A");
        obj.SetActive(false);
        obj.AddComponent<Probe>();
        // OnDestroy is the counterpart of Awake, and a probe that slept all along has run neither.
        World.Destroy(obj);
        Assert.Empty(CallTrace.Events);
    }

    [Fact]
    public void DestroyedObjectsActAsAbsent()
    {
        using var world = new TestWorld();
        var parent = world.Create("P");
        var child = world.Create("C", parent);
        var probe = child.AddComponent<Probe>();
        var keep = parent.AddComponent<Probe>();

        World.Destroy(child);
        Assert.False(child.Exists());
        Assert.False(probe.Exists());
        Assert.True(keep.Exists());
        // Exists can be asked of a null reference, so callers need no null check of their own.
        Assert.False(((EngineObject?)null).Exists());
        // Nothing is put off to the end of the frame: child count, path and type searches leave
        // the object out as soon as Destroy returns.
        Assert.Equal(0, parent.Transform.ChildCount);
        Assert.Null(World.Find("P/C"));
        Assert.Same(keep, World.FindObjectOfType<Probe>());
        Assert.Single(World.FindObjectsOfType<Probe>());
        Assert.Null(child.GetComponent<Probe>());

        // Everything done to a destroyed object is ignored.
        child.SetActive(false);
        World.Destroy(child);
        World.DontDestroyOnLoad(child);
        Assert.DoesNotContain(child, world.Runtime.Scenes.Persistent.RootObjects);
    }

    [Fact]
    public void DestroyingOneComponentKeepsTheObject()
    {
        using var world = new TestWorld();
        var obj = world.Create("A");
        var probe = obj.AddComponent<Probe>();
        World.Destroy(probe);
        Assert.True(obj.Exists());
        Assert.False(probe.Exists());
        Assert.Null(obj.GetComponent<Probe>());
        Assert.Equal(new[] { "Awake", "OnEnable", "OnDisable", "OnDestroy" }, CallTrace.Of("A"));
        world.Step();
        Assert.DoesNotContain("Update", CallTrace.Of("A"));
    }

    [Fact]
    public void DelayedDestroyWaitsScaledSeconds()
    {
        using var world = new TestWorld();
        var obj = world.Create("A");
        World.Destroy(obj, 1f);
        world.Run(0.9f);
        Assert.True(obj.Exists());
        // At scale zero the two seconds add nothing to the delay, so 0.9 s has passed before and
        // after. The last 0.1 s completes the second.
        world.Time.TimeScale = 0f;
        world.Run(2f);
        Assert.True(obj.Exists()); // stalls with the time scale
        world.Time.TimeScale = 1f;
        world.Run(0.1f);
        Assert.False(obj.Exists());
    }

    [Fact]
    public void DestroyInsideWakeStopsTheRest()
    {
        using var world = new TestWorld();
        var obj = world.Create("A");
        obj.SetActive(false);
        var probe = obj.AddComponent<Probe>();
        // The hook destroys the object from inside SetActive. OnEnable is then skipped, and with
        // it OnDisable, but OnDestroy still runs because Awake did.
        probe.onAwake = p => World.Destroy(p.SceneObject);
        obj.SetActive(true);
        Assert.Equal(new[] { "Awake", "OnDestroy" }, CallTrace.Of("A"));
        Assert.False(obj.Exists());
    }

    [Fact]
    public void DeactivatingInsideWakeSkipsEnable()
    {
        using var world = new TestWorld();
        var obj = world.Create("A");
        obj.SetActive(false);
        var probe = obj.AddComponent<Probe>();
        probe.onAwake = p => p.SceneObject.SetActive(false);
        obj.SetActive(true);
        Assert.Equal(new[] { "Awake" }, CallTrace.Of("A"));
        // Awake does not run again, so neither does the hook that switched the object off, and
        // this time it stays on.
        obj.SetActive(true);
        Assert.Equal(new[] { "Awake", "OnEnable" }, CallTrace.Of("A"));
    }

    [Fact]
    public void ReparentingUnderAnInactiveParentDisables()
    {
        using var world = new TestWorld();
        var inactive = world.Create("Off");
        inactive.SetActive(false);
        var obj = world.Create("A");
        obj.AddComponent<Probe>();
        // The object's own flag is untouched. Its activity follows the new parent within
        // SetParent, and as a root it is active again.
        obj.Transform.SetParent(inactive.Transform);
        Assert.Equal(new[] { "Awake", "OnEnable", "OnDisable" }, CallTrace.Of("A"));
        obj.Transform.SetParent(null);
        Assert.Equal("OnEnable", CallTrace.Of("A").Last());
    }
}
