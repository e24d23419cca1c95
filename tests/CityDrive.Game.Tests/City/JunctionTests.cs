/*
 * Builds small junctions in a CityRig and runs simulated time to see how CrosswalkController
 * drives its lights, stop points and crosswalk lines. Build makes the usual junction and States
 * shortens its phases to a string that can be compared with a timetable. Other tests subscribe to
 * the state events of a light or line and check the order of what they hear. The first states are
 * set as the junction is switched on, so listeners added after Build hear only later changes.
 */
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Game.City;

namespace CityDrive.Game.Tests.City;

/// <summary>Junction phases: the light rhythm, what a phase opens, crosswalk lines and the lamps of a light.</summary>
public class JunctionTests
{
    /// <summary>
    /// The three lists run in step: index i in each belongs to phase i of the controller.
    /// </summary>
    private sealed class Junction
    {
        public readonly List<TrafficLight> Lights = new();
        public readonly List<TrafficPoint> Points = new();
        public readonly List<CrosswalkLine> Lines = new();
        public CrosswalkController Controller = null!;
    }

    private static Junction Build(CityRig rig, int phases, bool missingLight = false)
    {
        var junction = new Junction();
        var obj = rig.World.Create("Junction");
        // Held inactive until the phases are filled, because switching it on applies the opening
        // states to whatever phases it has by then.
        obj.SetActive(false);
        var controller = obj.AddComponent<CrosswalkController>();
        for (int i = 0; i < phases; i++)
        {
            var light = rig.World.Create("Light " + i).AddComponent<TrafficLight>();
            var point = rig.Point(new Vector3(i * 10f, 0f, 0f), "Stop " + i);
            var line = rig.CrosswalkLine(new Vector3(i * 10f, 0f, 5f), new Vector3(i * 10f, 0f, 12f), "Crosswalk " + i);
            var phase = new CrosswalkController.PhaseConfig();
            if (missingLight)
            {
                // The null goes in front of the real light, so code that stopped at the gap
                // instead of passing over it would leave the real light unset.
                phase.lights.Add(null!);
            }
            phase.lights.Add(light);
            phase.points.Add(point);
            phase.crosswalks.Add(line);
            controller.phases.Add(phase);
            junction.Lights.Add(light);
            junction.Points.Add(point);
            junction.Lines.Add(line);
        }
        junction.Controller = controller;
        obj.SetActive(true);
        return junction;
    }

    /// <summary>
    /// Gives one letter per phase in order, such as "GR" for the first green and the second red. G,
    /// Y and R differ, so the first letter is enough.
    /// </summary>
    private static string States(Junction j) => string.Concat(j.Controller.phases.Select(p => p.State.ToString()[0]));

    /// <summary>
    /// The sample times fit 15 s of green, 3 s of yellow, 1.5 s of all red and 3 s of yellow before
    /// the other phase's green. That is 22.5 s a turn and 45 s a round: A is green from 0 to 15 s,
    /// B from 22.5 to 37.5 s, and A again from 45 s.
    /// </summary>
    [Fact]
    public void TwoPhasesTakeTurnsWithYellowAndAnAllRedClearance()
    {
        using var rig = new CityRig(ground: false);
        var j = Build(rig, 2);
        // (seconds from the start, states of A and B) at the middle of each stretch.
        var expected = new (float At, string States)[]
        {
            (7.5f, "GR"), (16.5f, "YR"), (18.75f, "RR"), (21f, "RY"), (30f, "RG"), (39f, "RY"), (41.25f, "RR"), (43.5f, "YR"), (52.5f, "GR"),
        };
        float now = 0f;
        foreach (var (at, states) in expected)
        {
            // Run takes a span and the table holds times from the start, so only the difference is
            // run.
            rig.World.Run(at - now);
            now = at;
            Assert.True(states == States(j), $"at {at} s: expected {states}, found {States(j)}");
        }
    }

    [Fact]
    public void ASinglePhaseCyclesGreenYellowRedYellowGreen()
    {
        using var rig = new CityRig(ground: false);
        var j = Build(rig, 1);
        var seen = new List<CrosswalkPhaseState>();
        j.Lights[0].onStateChanged += (_, s) => seen.Add(s);
        // One cycle is 15 + 3 + 1.5 + 3 = 22.5 s. At 24 s the second green has begun and its
        // yellow, due at 37.5 s, is far off, so four changes are heard. The opening green came
        // before the listener.
        rig.World.Run(24f);
        Assert.Equal(new[] { CrosswalkPhaseState.YELLOW, CrosswalkPhaseState.RED, CrosswalkPhaseState.YELLOW, CrosswalkPhaseState.GREEN }, seen);
    }

    [Fact]
    public void OnlyGreenOpensPointsAndCrosswalks()
    {
        using var rig = new CityRig(ground: false);
        var j = Build(rig, 2);
        // IsCrosswalk is set for the points of both phases, whichever is open;
        // IsCurrentCrosswalkPhase tells whether the point is open now.
        Assert.All(j.Points, p => Assert.True(p.IsCrosswalk));
        Assert.True(j.Points[0].IsCurrentCrosswalkPhase);
        Assert.True(j.Lines[0].AvailableToCross);
        Assert.False(j.Points[1].IsCurrentCrosswalkPhase);
        Assert.False(j.Lines[1].AvailableToCross);

        var heard = new List<bool>();
        j.Lines[0].onStateChanged += (_, pass) => heard.Add(pass);
        // At 16 s phase A is one second into its yellow, which already closes the line, so a
        // single false is heard.
        rig.World.Run(16f);
        Assert.Equal(CrosswalkPhaseState.YELLOW, j.Controller.phases[0].State);
        Assert.False(j.Points[0].IsCurrentCrosswalkPhase);
        Assert.False(j.Lines[0].AvailableToCross);
        Assert.Equal(new[] { false }, heard);
    }

    [Fact]
    public void LightsShowTheirPhaseAndAMissingLightIsSkipped()
    {
        using var rig = new CityRig(ground: false);
        var j = Build(rig, 2, missingLight: true);
        var lamps = new List<string>();
        var light = j.Lights[1];
        light.onRedLightActive.AddListener(on => lamps.Add("R" + (on ? 1 : 0)));
        light.onYelowLightActive.AddListener(on => lamps.Add("Y" + (on ? 1 : 0)));
        light.onGreenLightActive.AddListener(on => lamps.Add("G" + (on ? 1 : 0)));
        Assert.True(j.Lights[0].Active);
        Assert.Equal(CrosswalkPhaseState.GREEN, j.Lights[0].state);
        Assert.Equal(CrosswalkPhaseState.RED, light.state);

        // At 20 s the second phase has made one change, from red to yellow at 19.5 s. That change
        // reports all three lamps in the order red, yellow, green, including the green one that
        // was already off.
        rig.World.Run(20f);
        Assert.Equal(CrosswalkPhaseState.YELLOW, light.state);
        Assert.Equal(new[] { "R0", "Y1", "G0" }, lamps);
    }

    [Fact]
    public void ALightIsDarkUntilItsJunctionSetsAState()
    {
        using var rig = new CityRig(ground: false);
        var obj = rig.World.Create("Light");
        // The listeners must be in place before the light wakes, because the "off" reports they
        // check are sent as it is switched on. Yellow has no listener, hence two entries.
        obj.SetActive(false);
        var light = obj.AddComponent<TrafficLight>();
        var lit = new List<bool>();
        light.onRedLightActive.AddListener(lit.Add);
        light.onGreenLightActive.AddListener(lit.Add);
        obj.SetActive(true);
        Assert.False(light.Active);
        Assert.Equal(new[] { false, false }, lit);
    }

    [Fact]
    public void ALightThatWakesAfterItsJunctionIsLitWhenTheJunctionStarts()
    {
        using var rig = new CityRig(ground: false);
        var junction = rig.World.Create("Junction");
        junction.SetActive(false);
        var controller = junction.AddComponent<CrosswalkController>();
        var lightObject = rig.World.Create("Late Light");
        lightObject.SetActive(false);
        var light = lightObject.AddComponent<TrafficLight>();
        var phase = new CrosswalkController.PhaseConfig();
        phase.lights.Add(light);
        controller.phases.Add(phase);
        // The junction is switched on while its light is still inactive, and the light then wakes
        // dark. The first world step has to light it, or it would stay dark until the next phase
        // change.
        junction.SetActive(true);
        lightObject.SetActive(true);
        Assert.False(light.Active);
        rig.World.Step();
        Assert.True(light.Active);
        Assert.Equal(CrosswalkPhaseState.GREEN, light.state);
    }

    [Fact]
    public void AJunctionWithoutPhasesDoesNothing()
    {
        using var rig = new CityRig(ground: false);
        var controller = rig.World.Create("Empty").AddComponent<CrosswalkController>();
        // Long enough for a whole single-phase cycle, so an empty phase list is met at each point
        // where a phase would change.
        rig.World.Run(30f);
        Assert.Null(controller.CurrentPhase);
        Assert.Equal(default, controller.Bounds);
    }

    [Fact]
    public void DisablingFreezesTheStatesAndEnablingStartsTheCycleAgain()
    {
        using var rig = new CityRig(ground: false);
        var j = Build(rig, 2);
        // Stops in the "RY" stretch, from 19.5 to 22.5 s. Left running, the junction would read
        // "GR" 30 s later, so an unchanged string shows that it stood still.
        rig.World.Run(20f);
        j.Controller.Enabled = false;
        string frozen = States(j);
        rig.World.Run(30f);
        Assert.Equal(frozen, States(j));
        j.Controller.Enabled = true;
        // Phase B, yellow when the junction was frozen, turns green at once: the rest of its
        // yellow isn't played and the cycle doesn't go back to phase A.
        Assert.Equal("RG", States(j));
    }

    [Fact]
    public void ACrosswalkLineIsABothWaysLinkInTheCrosswalkArea()
    {
        using var rig = new CityRig(ground: false);
        var from = rig.World.Create("Kerb A");
        var to = rig.World.Create("Kerb B");
        to.Transform.Position = new Vector3(0f, 0f, 8f);
        var line = CrosswalkLine.Create(from.Transform, to.Transform);
        var link = line.GetComponent<NavigationLink>()!;
        // The link keeps the two given transforms themselves and follows them, so it isn't tied to
        // the positions they had at creation.
        Assert.Same(from.Transform, link.start);
        Assert.Same(to.Transform, link.end);
        Assert.True(link.bidirectional);
        Assert.True(link.followEnds);
        Assert.Equal(CityLifeSettings.Active.crosswalkArea, link.area);

        var heard = new List<(CrosswalkLine, bool)>();
        line.onStateChanged += (l, pass) => heard.Add((l, pass));
        // The event is raised within this call and hands over the line itself, so one listener can
        // serve several lines.
        line.SetAvailableToCross(true);
        Assert.True(line.AvailableToCross);
        Assert.Equal(new[] { (line, true) }, heard);
    }
}
