/*
 * Checks breakable panes and the alarm on small objects built in code, without the shipped scene.
 * Pane and Alarm each build their object inactive, set its fields, then activate it and step the
 * world once, so that the components wake fully configured. The pane tests follow a cycle of hit,
 * fall, hide and reset through the active flags, the recorded state changes and the number of
 * break sounds. The alarm tests step the world and compare the emit flag with the lamp's emission
 * colour and the audio source.
 */
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.PoliceCrimeTutorial;
using CityDrive.Game.Tests.UI;

namespace CityDrive.Game.Tests.Tutorials;

/// <summary>Breakable panes with their prepared fragments, and the flashing alarm with its flare and lamp.</summary>
public class GlassAndAlarmTests
{
    /// <summary>
    /// Shared by the panes and by BreakSounds, which recognises a break by this clip.
    /// </summary>
    private static readonly AudioClip BreakClip = new("glass", 0.5f);

    /// <summary>A pane with two fragments kept in a container of their own, beside it.</summary>
    private static (Brokable Pane, BrokenFragment[] Fragments, List<bool> Events) Pane(TestWorld world, bool ownContainer = true)
    {
        var root = world.Create("Shop");
        // The pane is inactive while it is built. Without a container of their own the fragments
        // become its children and fragmentsContainer stays unset.
        var paneObject = world.Create("Pane", root);
        paneObject.SetActive(false);
        var container = ownContainer ? world.Create("Fragments", root) : paneObject;
        var fragments = new BrokenFragment[2];
        for (int i = 0; i < fragments.Length; i++)
        {
            var piece = world.Create("Fragment " + i, container);
            // Fragment 0 starts at (0, 2, 0) and fragment 1 at (1, 2, 0). The tests expect these
            // exact places again after a reset or once the lifetime is over.
            piece.Transform.Position = new Vector3(i, 2f, 0f);
            fragments[i] = piece.AddComponent<BrokenFragment>();
        }
        var pane = paneObject.AddComponent<Brokable>();
        pane.clip = BreakClip;
        if (ownContainer)
        {
            pane.fragmentsContainer = container.Transform;
        }
        var events = new List<bool>();
        // Subscribed before the pane is activated, so an event raised while waking would be
        // recorded too and upset the expected lists.
        pane.onBrokenStateChanged += (_, broken) => events.Add(broken);
        paneObject.SetActive(true);
        world.Step();
        return (pane, fragments, events);
    }

    /// <summary>
    /// Adds up the one-shots of the sources whose latest clip is BreakClip. A source that played
    /// another clip afterwards would drop out of the sum.
    /// </summary>
    private static int BreakSounds() =>
        World.FindObjectsOfType<AudioSource>().Where(s => s.LastOneShot == BreakClip).Sum(s => s.OneShotCount);

    [Fact]
    public void AHitBreaksThePaneOnceAndFurtherHitsOnTheBrokenGlassDoNothing()
    {
        using var world = AudioFixture.World();
        var (pane, fragments, events) = Pane(world);
        Assert.All(fragments, f => Assert.False(f.SceneObject.ActiveSelf));

        pane.Hit(null!, world.Create("Player"));
        // The second hit comes before the world has stepped and the third after it, so a repeat is
        // refused both at once and later.
        pane.Hit(null!, world.Create("Player"));
        world.Step();
        pane.Hit(null!, world.Create("Player"));

        Assert.True(pane.IsBroken);
        Assert.False(pane.SceneObject.ActiveSelf);
        Assert.All(fragments, f => Assert.True(f.SceneObject.ActiveSelf));
        Assert.Equal(new[] { true }, events);
        Assert.Equal(1, BreakSounds());
    }

    [Fact]
    public void ADisabledPaneIgnoresHits()
    {
        using var world = AudioFixture.World();
        var (pane, fragments, events) = Pane(world);
        pane.Enabled = false;

        pane.Hit(null!, world.Create("Player"));

        Assert.False(pane.IsBroken);
        Assert.Empty(events);
        Assert.Equal(0, BreakSounds());
        Assert.All(fragments, f => Assert.False(f.SceneObject.ActiveSelf));
    }

    [Fact]
    public void AResetPaneIsWholeAndItsFragmentsBreakAgainFromTheirRecordedPlaces()
    {
        using var world = AudioFixture.World();
        var (pane, fragments, events) = Pane(world);
        pane.Hit(null!, world.Create("Player"));
        // One second is long enough for the fragments to leave their height of 2, so the reset has
        // something to put back.
        world.Run(1f);
        Assert.True(fragments[0].Transform.Position.Y < 2f); // falling under physics

        pane.Reset();
        Assert.Equal(new[] { true, false }, events);
        Assert.True(pane.SceneObject.ActiveSelf);
        Assert.All(fragments, f => Assert.False(f.SceneObject.ActiveSelf));
        Assert.Equal(new Vector3(0f, 2f, 0f), fragments[0].Transform.Position);

        pane.Hit(null!, world.Create("Player"));
        // The list shows the order broken, whole, broken: the reset reports a change as well, and
        // the pane can break again after it.
        Assert.Equal(new[] { true, false, true }, events);
        Assert.Equal(2, BreakSounds());
    }

    [Fact]
    public void FallenFragmentsHideAfterTheirLifetimeAndGoBack()
    {
        using var world = AudioFixture.World();
        var (pane, fragments, _) = Pane(world);
        pane.Hit(null!, world.Create("Player"));

        // Half a second past the lifetime leaves room for the fragments to be hidden and put back.
        world.Run(BrokenFragment.LIFE_TIME + 0.5f);

        Assert.All(fragments, f => Assert.False(f.SceneObject.ActiveSelf));
        Assert.Equal(new Vector3(1f, 2f, 0f), fragments[1].Transform.Position);
    }

    [Fact]
    public void FragmentsUnderThePaneItselfHideWithIt()
    {
        using var world = AudioFixture.World();
        var (pane, fragments, _) = Pane(world, ownContainer: false);

        pane.Hit(null!, world.Create("Player"));

        Assert.False(pane.SceneObject.ActiveSelf);
        // ActiveInHierarchy is checked instead of ActiveSelf, because a fragment's own flag may be
        // on while its inactive parent still hides it.
        Assert.All(fragments, f => Assert.False(f.SceneObject.ActiveInHierarchy));
    }

    private static (AlarmSystem Alarm, AlarmRenderer Lamp) Alarm(TestWorld world)
    {
        var obj = world.Create("Alarm");
        obj.SetActive(false);
        var alarm = obj.AddComponent<AlarmSystem>();
        alarm.alarmClip = new AudioClip("siren", 2f);
        var lampObject = world.Create("Lamp", obj);
        var renderer = lampObject.AddComponent<MeshRenderer>();
        renderer.sharedMaterials = new[] { new Material("lamp") };
        var lamp = lampObject.AddComponent<AlarmRenderer>();
        // The ends of the gradient are plain black and red, so the material's colour tells whether
        // the lamp is dark or lit.
        lamp.emissionGradient = new Gradient(Color.Black, Color.Red);
        obj.SetActive(true);
        world.Step();
        return (alarm, lamp);
    }

    [Fact]
    public void AnAlarmSwitchedOnSoundsAndFlashesEveryFifthOfASecond()
    {
        using var world = AudioFixture.World();
        var (alarm, lamp) = Alarm(world);
        // A second without the alarm on shows that it neither flashes nor enables its audio source
        // by itself.
        world.Run(1f);
        Assert.False(alarm.emit);
        Assert.False(alarm.audioSource!.Enabled);

        alarm.IsOn = true;
        int toggles = 0;
        bool lit = alarm.emit;
        for (int i = 0; i < 60; i++)
        {
            world.Step();
            if (alarm.emit != lit)
            {
                lit = alarm.emit;
                toggles++;
                // Compared in the same step in which emit changes, so the lamp may not lag a frame
                // behind the alarm.
                Assert.Equal(lit ? Color.Red : Color.Black, lamp.material!.GetColor(AlarmRenderer.EMISSION_COLOR));
            }
        }

        Assert.True(alarm.audioSource.Enabled);
        // Five toggles of a fifth of a second fill one second. The lower bound allows the last one
        // to fall just after the loop.
        Assert.InRange(toggles, 4, 5);
    }

    [Fact]
    public void SwitchedOffWhileLitTheFlashAndTheLampKeepTheirLastState()
    {
        using var world = AudioFixture.World();
        var (alarm, lamp) = Alarm(world);
        alarm.IsOn = true;
        // The alarm has to be switched off during a lit phase, or the test would only show a dark
        // lamp staying dark.
        Assert.True(world.RunUntil(() => alarm.emit, 1f));
        world.Step();

        alarm.IsOn = false;
        world.Run(1f);

        Assert.True(alarm.emit);
        Assert.Equal(1f, alarm.EmissionValue);
        Assert.Equal(Color.Red, lamp.material!.GetColor(AlarmRenderer.EMISSION_COLOR));
        Assert.False(alarm.audioSource!.Enabled);
    }
}
