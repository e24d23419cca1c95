/*
 * Checks how an ActionList runs the calls configured on it and the listeners added from code.
 * Tests with configured calls open a TestWorld, add an ActionTarget to it, name one of the
 * target's methods by string in a PersistentCall, invoke the list and read what the target
 * recorded in Got. Failures are read from the world's log instead, or caught as exceptions when
 * the world rethrows.
 */
using CityDrive.Engine.Testing;

namespace CityDrive.Engine.Tests;

public class ActionListTests
{
    public enum Mood
    {
        Calm,
        Angry,
    }

    /// <summary>
    /// Each working method appends its own text, so Got shows which overload ran, with which
    /// converted value and in which order.
    /// </summary>
    public sealed class ActionTarget : Behaviour
    {
        public readonly List<string> Got = new();

        public void Plain() => Got.Add("plain");

        public void Plain(int value) => Got.Add("plain int " + value);

        /// <summary>
        /// The invariant culture keeps the decimal sign the same on each machine, since the
        /// expected text is compared literally.
        /// </summary>
        public void Speed(float value) => Got.Add("speed " + value.ToString(System.Globalization.CultureInfo.InvariantCulture));

        public void Feel(Mood mood) => Got.Add("feel " + mood);

        public void Flag(bool on) => Got.Add("flag " + on);

        public void Fail() => throw new InvalidOperationException("listener failed");
    }

    [Fact]
    public void PersistentCallsRunBeforeListenersAndListenersCanBeRemoved()
    {
        using var world = new TestWorld();
        var target = world.Add<ActionTarget>();
        var list = new ActionList();
        list.AddPersistent(new PersistentCall(target, "Plain"));
        var order = new List<string>();
        // Kept in a variable because removal needs an equal delegate; the second listener has no
        // such handle and goes only with RemoveAllListeners.
        Action first = () => order.Add("first");
        list.AddListener(first);
        list.AddListener(() => order.Add("second"));

        list.Invoke();
        Assert.Equal(new[] { "plain" }, target.Got); // the parameterless overload
        Assert.Equal(new[] { "first", "second" }, order);

        list.RemoveListener(first);
        list.Invoke();
        Assert.Equal(new[] { "first", "second", "second" }, order);

        list.RemoveAllListeners();
        list.Invoke();
        // Over three invokes the listeners add 2, 1 and 0 entries, while the configured call adds
        // one each time, so both counts end at 3.
        Assert.Equal(3, order.Count);
        Assert.Equal(3, target.Got.Count); // configured calls stay
        Assert.Single(list.PersistentCalls);
    }

    /// <summary>
    /// The argument's type helps choose the method: 7 selects the int overload of Plain. An enum
    /// parameter takes a member's name or its number, so 0 gives Calm.
    /// </summary>
    [Theory]
    [InlineData("Plain", 7, "plain int 7")]
    [InlineData("Speed", 2, "speed 2")] // an int from content fits a float parameter
    [InlineData("Feel", "Angry", "feel Angry")]
    [InlineData("Feel", 0, "feel Calm")]
    [InlineData("Flag", true, "flag True")]
    public void AFixedArgumentIsConvertedToTheParameter(string method, object argument, string expected)
    {
        using var world = new TestWorld();
        var target = world.Add<ActionTarget>();
        var list = new ActionList();
        list.AddPersistent(new PersistentCall(target, method, argument, hasArgument: true));
        list.Invoke();
        Assert.Equal(new[] { expected }, target.Got);
    }

    [Fact]
    public void TheEventArgumentReachesCallsWithoutAFixedOne()
    {
        using var world = new TestWorld();
        var target = world.Add<ActionTarget>();
        var list = new ActionList<bool>();
        list.AddPersistent(new PersistentCall(target, "Flag"));
        // The fixed false wins over the event's true, while the call above has no argument of its
        // own and receives the event's value.
        list.AddPersistent(new PersistentCall(target, "Flag", false, hasArgument: true));
        // Starts as null so that a listener that never ran fails the final check, just as one that
        // heard false would.
        bool? heard = null;
        list.AddListener(v => heard = v);
        list.Invoke(true);
        Assert.Equal(new[] { "flag True", "flag False" }, target.Got);
        Assert.True(heard);
    }

    [Fact]
    public void CallsOnDestroyedTargetsAreSkipped()
    {
        using var world = new TestWorld();
        var target = world.Add<ActionTarget>();
        var list = new ActionList();
        list.AddPersistent(new PersistentCall(target, "Plain"));
        World.Destroy(target.SceneObject);
        list.Invoke();
        Assert.Empty(target.Got);
    }

    [Fact]
    public void AMissingMethodOrUnfitArgumentIsLoggedNotThrown()
    {
        using var world = new TestWorld();
        var target = world.Add<ActionTarget>("T");
        var list = new ActionList();
        // Two different failures in one list: a name with no method, and a text that is no member
        // of Mood. Both messages are expected, so the first must not stop the second call.
        list.AddPersistent(new PersistentCall(target, "Nothing"));
        list.AddPersistent(new PersistentCall(target, "Feel", "Sleepy", hasArgument: true));
        list.Invoke();
        Assert.True(world.Logs.Contains(LogLevel.Error, "Action target T has no method Nothing."));
        Assert.True(world.Logs.Contains(LogLevel.Error, "Action argument Sleepy does not fit T.Feel."));
        Assert.Empty(target.Got);
    }

    [Fact]
    public void AnExceptionInABoundMethodIsReportedUnwrapped()
    {
        using var world = new TestWorld();
        var target = world.Add<ActionTarget>();
        var list = new ActionList();
        list.AddPersistent(new PersistentCall(target, "Fail"));
        // Assert.Throws accepts only the exact type, so an exception still wrapped by reflection
        // would fail here.
        Assert.Throws<InvalidOperationException>(list.Invoke);

        // With rethrow off the same failure must end in the log, and Invoke returns normally.
        using var quiet = new TestWorld(rethrow: false);
        var other = quiet.Add<ActionTarget>("Q");
        var logged = new ActionList();
        logged.AddPersistent(new PersistentCall(other, "Fail"));
        logged.Invoke();
        Assert.True(quiet.Logs.Contains(LogLevel.Error, "InvalidOperationException in ActionTarget on Q: listener failed"));
    }

    [Fact]
    public void AListenerAddedDuringInvokeRunsNextTime()
    {
        var list = new ActionList();
        int late = 0;
        // The first invoke only adds the inner listener, so late stays 0. The second runs it once
        // and adds another, which waits in turn, so late is 1 and not 2.
        list.AddListener(() => list.AddListener(() => late++));
        list.Invoke();
        Assert.Equal(0, late);
        list.Invoke();
        Assert.Equal(1, late);
    }
}
