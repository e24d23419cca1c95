/*
 * Checks the police light bar and siren, the horn button and the hazard toggle against a running
 * test world. Bar builds a light bar with one blue and one red flare, and Lit reads which of them
 * is on after the world has been run for a while. The horn and hazard tests place their buttons
 * under a CarRig on a ground plane, so that the buttons work on that rig's car. Horn presses are
 * observed through the static GlobalEvents.onCarHorn, which outlives a single test world.
 */
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.Core;
using CityDrive.Game.UI;
using CityDrive.Game.Vehicles;

namespace CityDrive.Game.Tests.Vehicles;

/// <summary>Police light bars and sirens, the horn button and the hazard-lights toggle on a car.</summary>
public class PoliceBarAndHornTests
{
    private static PoliceBlinker Bar(TestWorld world, bool useSound, float period = 2f)
    {
        var obj = world.Create("Light Bar");
        // Kept inactive until clips, flares and period are set, so the blinker finds them complete
        // when it starts.
        obj.SetActive(false);
        var blue = world.Create("Blue", obj).AddComponent<LensFlare>();
        var red = world.Create("Red", obj).AddComponent<LensFlare>();
        var bar = obj.AddComponent<PoliceBlinker>();
        bar.useSound = useSound;
        bar.clips = new[] { new AudioClip("wail", 3f), new AudioClip("yelp", 2f) };
        bar.blinkers = new[] { new PoliceBlinker.BlinkerFlare { blue = new[] { blue }, red = new[] { red }, period = period } };
        obj.SetActive(true);
        // One frame lets the new bar settle before a test looks at its flares or its audio source.
        world.Step();
        return bar;
    }

    /// <summary>
    /// Reads the first flare of each colour in the first group, which is enough because Bar creates
    /// just one of each.
    /// </summary>
    private static (bool Blue, bool Red) Lit(PoliceBlinker bar) => (bar.blinkers[0].blue[0].Enabled, bar.blinkers[0].red[0].Enabled);

    [Fact]
    public void ABarStaysDarkForOnePeriodThenAlternatesAndGoesDarkAtOnceWhenSwitchedOff()
    {
        using var world = new TestWorld(useGameContent: true);
        var bar = Bar(world, useSound: false);
        Assert.Equal((false, false), Lit(bar));
        bar.IsActive = true;
        // Just short of the 2 s period. The runs that follow reach 2.1, 4.1 and 6.1 s, each
        // slightly past a flip, so frame rounding cannot decide the result.
        world.Run(1.9f);
        Assert.Equal((false, false), Lit(bar));
        // Each period the group flips from the stage it was reset to (blue) and lights that side.
        world.Run(0.2f);
        Assert.Equal((false, true), Lit(bar));
        Assert.Equal(PoliceBlinker.Stage.RED, bar.blinkers[0].stage);
        world.Run(2f);
        Assert.Equal((true, false), Lit(bar));
        world.Run(2f);
        Assert.Equal((false, true), Lit(bar));
        world.Run(1f);

        bar.IsActive = false;
        world.Step();
        Assert.Equal((false, false), Lit(bar));
        // Switching off in the middle of a period also puts the stage back to blue, so the next
        // start would light red first again.
        Assert.Equal(PoliceBlinker.Stage.BLUE, bar.blinkers[0].stage);
        Assert.False(bar.blinkersActive);
        // Five seconds are more than two periods; a timer still running would have lit a flare by
        // now.
        world.Run(5f);
        Assert.Equal((false, false), Lit(bar));
    }

    [Fact]
    public void TheSirenLoopsARandomClipOnlyOnABarWithASiren()
    {
        using var world = new TestWorld(useGameContent: true);
        var silent = Bar(world, useSound: false);
        silent.SoundActive = true;
        world.Step();
        // Without useSound there is no audio source at all, and asking for the siren must neither
        // create one nor throw.
        Assert.Null(silent.source);

        var bar = Bar(world, useSound: true);
        var source = bar.source!;
        Assert.False(source.isPlaying);
        bar.SoundActive = true;
        world.Step();
        Assert.True(source.isPlaying && source.loop);
        // The clip is chosen at random, so the check accepts either one and the test does not
        // depend on the draw.
        Assert.Contains(source.clip, bar.clips);
        bar.SoundActive = false;
        world.Step();
        Assert.False(source.isPlaying);
        bar.SoundActive = true;
        world.Step();
        Assert.True(source.isPlaying);
        Assert.Contains(source.clip, bar.clips);
        bar.Enabled = false;
        // Disabling the component clears both switches and stops the sound within the call itself:
        // no frame is stepped in between.
        Assert.False(bar.IsActive || bar.SoundActive);
        Assert.False(source.isPlaying);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheHornButtonHonksWhenTheCarHasAHornAndAlwaysTellsTheGame(bool withHorn)
    {
        using var world = new TestWorld(useGameContent: true);
        CarRig.Ground(world);
        var rig = new CarRig(world, new Vector3(0f, 0.05f, 0f));
        AudioSource? source = null;
        if (withHorn)
        {
            var hornObj = world.Create("Horn", rig.Root);
            // Inactive until the source has its clip and playOnAwake is off, so Horn starts with a
            // finished source beside it.
            hornObj.SetActive(false);
            source = hornObj.AddComponent<AudioSource>();
            source.playOnAwake = false;
            source.clip = new AudioClip("horn", 1f);
            hornObj.AddComponent<Horn>();
            hornObj.SetActive(true);
        }
        var button = world.Create("Horn Button", rig.Root).AddComponent<HornThumb>();
        var heard = new List<VDX_CarControllerV3?>();
        GlobalEvents.onCarHorn += heard.Add;
        try
        {
            button.OnInteract();
        }
        finally
        {
            // The event is static, so the handler has to be removed even if the press throws;
            // otherwise later tests would still add to this list.
            GlobalEvents.onCarHorn -= heard.Add;
        }
        Assert.Equal(new[] { rig.Car }, heard);
        // With no horn the source is null and counts as zero shots, yet the event above was still
        // heard once.
        Assert.Equal(withHorn ? 1 : 0, source?.OneShotCount ?? 0);
    }

    [Fact]
    public void TheHazardToggleSetsAllIndicatorsAndFollowsTheCarsState()
    {
        using var world = new TestWorld(useGameContent: true);
        CarRig.Ground(world);
        var rig = new CarRig(world, new Vector3(0f, 0.05f, 0f));
        var hazard = world.Create("Hazard", rig.Root).AddComponent<EmergencyThumb>();
        var shown = world.Create("Toggle");
        var toggle = shown.AddComponent<Toggle>();
        shown.AddComponent<InteractiveThumbToggle>();
        hazard.OnThumbCreated(shown);
        Assert.False(toggle.IsOn);

        toggle.IsOn = true;
        Assert.Equal(VDX_CarControllerV3.IndicatorsOn.All, rig.Car.indicatorsOn);
        toggle.IsOn = false;
        Assert.Equal(VDX_CarControllerV3.IndicatorsOn.Off, rig.Car.indicatorsOn);

        // The in-car display's hazard toggle goes through the car: the car's own button follows.
        rig.Car.indicatorsOn = VDX_CarControllerV3.IndicatorsOn.All;
        Assert.True(toggle.IsOn);
        rig.Car.indicatorsOn = VDX_CarControllerV3.IndicatorsOn.Left;
        // Left alone is not the hazard state, so the toggle goes off. That change must not travel
        // back to the car as Off, which the next check confirms by finding Left intact.
        Assert.False(toggle.IsOn);
        Assert.Equal(VDX_CarControllerV3.IndicatorsOn.Left, rig.Car.indicatorsOn);

        // Shown again later, the button takes the car's state at once.
        hazard.OnThumbDestroyed();
        // Changed while no button is shown, so the second toggle can learn it only from
        // OnThumbCreated.
        rig.Car.indicatorsOn = VDX_CarControllerV3.IndicatorsOn.All;
        var again = world.Create("Toggle again");
        var second = again.AddComponent<Toggle>();
        again.AddComponent<InteractiveThumbToggle>();
        hazard.OnThumbCreated(again);
        Assert.True(second.IsOn);
    }
}
