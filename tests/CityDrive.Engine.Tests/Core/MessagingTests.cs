/*
 * Covers calling behaviour methods by name, either later through Invoke and InvokeRepeating or at
 * once through SendMessage and BroadcastMessage. Receiver writes each call it gets into its own
 * list, and the tests compare those lists after moving the TestWorld's clock by hand. Failed
 * lookups are checked through the world's captured log.
 */
using CityDrive.Engine.Testing;

namespace CityDrive.Engine.Tests;

public class MessagingTests
{
    public sealed class Receiver : Behaviour
    {
        public readonly List<string> Got = new();

        public void Ping() => Got.Add("ping");

        public void Named(string text) => Got.Add("named " + text);

        public void Counted(int count) => Got.Add("counted " + count);

        /// <summary>
        /// Private, so the tests that call it also show that lookup by name is not limited to
        /// public methods.
        /// </summary>
        private void Hidden() => Got.Add("hidden");

        /// <summary>
        /// Records the frame number, which lets a test check when each call ran and not only how
        /// many there were.
        /// </summary>
        private void Tick() => Got.Add("tick " + Time.FrameCount);
    }

    [Fact]
    public void InvokeCallsAMethodByNameAfterScaledSeconds()
    {
        using var world = new TestWorld();
        var r = world.Add<Receiver>();
        r.Invoke("Hidden", 0.5f);
        Assert.True(r.IsInvoking());
        Assert.True(r.IsInvoking("Hidden"));
        world.Run(0.45f);
        Assert.Empty(r.Got);
        // With the scale at zero a further second passes without using up the delay. The 0.45
        // seconds already counted are kept, so another 0.05 at normal scale reaches 0.5.
        world.Time.TimeScale = 0f;
        world.Run(1f);
        Assert.Empty(r.Got);
        world.Time.TimeScale = 1f;
        world.Run(0.05f);
        Assert.Equal(new[] { "hidden" }, r.Got);
        Assert.False(r.IsInvoking());
    }

    [Fact]
    public void InvokeRepeatingRunsAtItsRateUntilCancelled()
    {
        using var world = new TestWorld();
        var r = world.Add<Receiver>();
        r.InvokeRepeating("Tick", 0.1f, 0.2f);
        world.Frames(31, 0.02f);
        // At 0.02 seconds a frame, the 0.1 delay ends on frame 5 and the 0.2 interval adds 10
        // frames each time. The next call would fall on frame 35, after the 31 frames run here.
        Assert.Equal(new[] { "tick 5", "tick 15", "tick 25" }, r.Got);
        r.CancelInvoke("Tick");
        Assert.False(r.IsInvoking("Tick"));
        // Long enough for five more calls if the cancel had not worked.
        world.Run(1f);
        Assert.Equal(3, r.Got.Count);
    }

    [Fact]
    public void CancelInvokeCancelsEveryPendingCallOfThatBehaviourOnly()
    {
        using var world = new TestWorld();
        var a = world.Add<Receiver>();
        var b = world.Add<Receiver>();
        a.Invoke("Ping", 0.1f);
        a.Invoke("Hidden", 0.1f);
        // Same method name and delay as the first call on a, so it would be lost if cancelling
        // went by name alone.
        b.Invoke("Ping", 0.1f);
        a.CancelInvoke();
        world.Run(0.2f);
        Assert.Empty(a.Got);
        Assert.Equal(new[] { "ping" }, b.Got);
    }

    [Fact]
    public void InvokeIsDroppedWhenTheBehaviourIsDestroyed()
    {
        using var world = new TestWorld();
        var r = world.Add<Receiver>();
        r.Invoke("Ping", 0.1f);
        World.Destroy(r);
        world.Run(0.2f);
        Assert.Empty(r.Got);
    }

    [Fact]
    public void InvokingAMissingMethodIsLogged()
    {
        using var world = new TestWorld();
        var r = world.Add<Receiver>();
        r.Invoke("Nope", 0f);
        // No frame has run yet: the name is looked up when Invoke is called, and a failed lookup
        // leaves nothing pending even with a delay of zero.
        Assert.True(world.Logs.Contains(LogLevel.Error, "Trying to invoke method Receiver.Nope which does not exist."));
        Assert.False(r.IsInvoking());
    }

    [Fact]
    public void SendMessageCallsMatchingMethodsOnTheObjectOnly()
    {
        using var world = new TestWorld();
        var parent = world.Add<Receiver>("P");
        // A second receiver on the same object: a message goes to every matching component there,
        // not just to the one it was sent through.
        var second = parent.SceneObject.AddComponent<Receiver>();
        var child = world.Create("C", parent.SceneObject).AddComponent<Receiver>();
        parent.SendMessage("Ping");
        parent.SendMessage("Named", "x");
        parent.SendMessage("Counted", 3);
        Assert.Equal(new[] { "ping", "named x", "counted 3" }, parent.Got);
        Assert.Equal(parent.Got, second.Got);
        Assert.Empty(child.Got);
    }

    [Fact]
    public void BroadcastReachesActiveDescendantsOnly()
    {
        using var world = new TestWorld();
        var root = world.Add<Receiver>("R");
        var active = world.Create("A", root.SceneObject).AddComponent<Receiver>();
        // Two levels below the root, so the broadcast has to go deeper than direct children.
        var grandchild = world.Create("G", active.SceneObject).AddComponent<Receiver>();
        var inactive = world.Create("I", root.SceneObject).AddComponent<Receiver>();
        inactive.SceneObject.SetActive(false);
        root.BroadcastMessage("Ping");
        Assert.Single(root.Got);
        Assert.Single(active.Got);
        Assert.Single(grandchild.Got);
        Assert.Empty(inactive.Got);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void AMissingReceiverIsAnErrorOnlyWhenOneIsRequired(bool require, bool logged)
    {
        using var world = new TestWorld();
        var obj = world.Create("Lonely");
        obj.SendMessage("Nobody", null, require);
        obj.BroadcastMessage("Nobody", null, require);
        // Both calls share the flag, so a case expects either both errors or neither. The text
        // names the kind of call, the method and the object.
        Assert.Equal(logged, world.Logs.Contains(LogLevel.Error, "SendMessage Nobody has no receiver on Lonely."));
        Assert.Equal(logged, world.Logs.Contains(LogLevel.Error, "BroadcastMessage Nobody has no receiver on Lonely."));
    }

    [Fact]
    public void AnInactiveObjectReceivesNothingAndCountsAsNoReceiver()
    {
        using var world = new TestWorld();
        var r = world.Add<Receiver>("Off");
        r.SceneObject.SetActive(false);
        // Ping exists on this object, yet being inactive hides it, so the required receiver counts
        // as missing.
        r.SendMessage("Ping", null, requireReceiver: true);
        Assert.Empty(r.Got);
        Assert.True(world.Logs.Contains(LogLevel.Error, "SendMessage Ping has no receiver on Off."));
    }
}
