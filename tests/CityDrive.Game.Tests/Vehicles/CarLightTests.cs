/*
 * Follows light from the car's state to what is seen: a lamp derives a target from the car, eases
 * its intensity toward it, then writes that to light sources, flares and glass. The early tests
 * check targets alone, the middle ones step frames or call Lighting directly, and the last runs
 * the shipped sedan from end to end. Lamps are added to a CarRig on a ground box, so the car must
 * exist before them. Separate glass components read the intensities of several lamps and combine
 * them into one emission colour.
 */
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.Vehicles;

namespace CityDrive.Game.Tests.Vehicles;

/// <summary>Car lamps: targets for every light state, smoothing, and what lamps and glass show.</summary>
public class CarLightTests
{
    /// <summary>
    /// Ownership of the world passes to the caller, which must dispose it; the tests do so with a
    /// using declaration on the returned value.
    /// </summary>
    private static (TestWorld World, CarRig Rig) Car()
    {
        var world = new TestWorld(useGameContent: true);
        CarRig.Ground(world);
        var rig = new CarRig(world, new Vector3(0f, 0.05f, 0f));
        return (world, rig);
    }

    /// <summary>
    /// Builds the lamp inactive, because its type, light source and flare must be in place before
    /// it wakes and collects them. The x offset decides which side of the car it is on.
    /// </summary>
    private static T Lamp<T>(TestWorld world, CarRig rig, VDX_LightType type, float x = 0f) where T : VDX_LightBase, new()
    {
        var obj = world.Create("Lamp", rig.Root);
        obj.SetActive(false);
        obj.Transform.LocalPosition = new Vector3(x, 0.8f, 2f);
        world.Create("Source", obj).AddComponent<Light>();
        world.Create("Flare", obj).AddComponent<LensFlare>().brightness = 0f;
        var lamp = obj.AddComponent<T>();
        lamp.lightType = type;
        obj.SetActive(true);
        return lamp;
    }

    /// <summary>
    /// The brake rows pin the threshold: 0.1 already lights the lamp, 0.099 does not. A running
    /// light targets 0.95 rather than full brightness.
    /// </summary>
    public static TheoryData<string, VDX_LightType, float> States => new()
    {
        { "low beam", VDX_LightType.HeadLight, 1f },
        { "high beam", VDX_LightType.HeadLight, 1f },
        { "nothing", VDX_LightType.HeadLight, 0f },
        { "brake 0.1", VDX_LightType.BrakeLight, 1f },
        { "brake 0.099", VDX_LightType.BrakeLight, 0f },
        { "reversing", VDX_LightType.ReverseLight, 1f },
        { "nothing", VDX_LightType.ReverseLight, 0f },
        { "engine running", VDX_LightType.RunningLight, 0.95f },
        { "nothing", VDX_LightType.RunningLight, 0f },
    };

    [Theory]
    [MemberData(nameof(States))]
    public void EachLampTypeTargetsItsCarState(string state, VDX_LightType type, float expected)
    {
        var (world, rig) = Car();
        using var _ = world;
        var car = rig.Car;
        car.canControl = true;
        // The state "nothing" matches no case on purpose and leaves the car's inputs as built.
        switch (state)
        {
            case "low beam": car.lowBeamHeadLightsOn = true; break;
            case "high beam": car.highBeamHeadLightsOn = true; break;
            case "brake 0.1": car.brakeInput = 0.1f; break;
            case "brake 0.099": car.brakeInput = 0.099f; break;
            case "reversing": car.direction = -1; break;
            case "engine running": car.SetEngineRunning(true); break;
        }
        var lamp = Lamp<VDX_Light>(world, rig, type);
        // The target is read straight from the car's state, so no frame has to pass and no easing
        // is involved.
        Assert.Equal(expected, lamp.TargetOf(car), 4);
    }

    /// <summary>
    /// The sign of x picks the side: Right lights lamps at x of 0 or more, Left those at 0 or less,
    /// so a centred lamp blinks with both. Phase 0.2 lies in the lit half of the second, 0.7 in the
    /// dark half.
    /// </summary>
    [Theory]
    [InlineData(VDX_CarControllerV3.IndicatorsOn.Off, 1f, 0.2f, 0f)]
    [InlineData(VDX_CarControllerV3.IndicatorsOn.All, -1f, 0.2f, 1f)]
    [InlineData(VDX_CarControllerV3.IndicatorsOn.All, -1f, 0.7f, 0f)]
    [InlineData(VDX_CarControllerV3.IndicatorsOn.Right, 1f, 0.2f, 1f)]
    [InlineData(VDX_CarControllerV3.IndicatorsOn.Right, -1f, 0.2f, 0f)]
    [InlineData(VDX_CarControllerV3.IndicatorsOn.Right, 0f, 0.2f, 1f)]
    [InlineData(VDX_CarControllerV3.IndicatorsOn.Left, -1f, 0.2f, 1f)]
    [InlineData(VDX_CarControllerV3.IndicatorsOn.Left, 1f, 0.2f, 0f)]
    [InlineData(VDX_CarControllerV3.IndicatorsOn.Left, 0f, 0.2f, 1f)]
    public void IndicatorsBlinkOnTheirSideForTheFirstHalfOfEverySecond(VDX_CarControllerV3.IndicatorsOn state, float x, float phase, float expected)
    {
        using var world = new TestWorld();
        // Subtracting the current fraction of a second makes the clock land on the wanted phase.
        // With 0.02 s already on it and phase 0.2, the run lasts 3.18 s and ends at 3.2.
        world.Run(3f + phase - world.Time.TimeSinceLevelLoad % 1f);
        Assert.Equal(expected, VDX_LightBase.IndicatorTarget(state, x));
    }

    [Fact]
    public void ALampEasesTowardItsTargetOnEveryFifthFrameAndShowsIt()
    {
        var (world, rig) = Car();
        using var _ = world;
        var lamp = Lamp<VDX_Light>(world, rig, VDX_LightType.HeadLight);
        var frozen = Lamp<VDX_Light>(world, rig, VDX_LightType.HeadLight);
        frozen.overrideInertia = true;
        // Zero inertia means each update covers none of the way, so this lamp stays at 0 while the
        // other one rises.
        frozen.newInertia = 0f;
        rig.Car.lowBeamHeadLightsOn = true;
        var seen = new HashSet<float>();
        // At 60 frames a second an update covers 40 / 60 = 2/3 of the remaining distance. The set
        // collects the distinct intensities: 0, 2/3 and 8/9.
        for (int i = 0; i < 10; i++)
        {
            world.Step();
            seen.Add(lamp.LightIntencity);
        }
        // Two updates in ten frames, each 40 x frame time of the way: 2/3, then 8/9.
        Assert.Equal(3, seen.Count);
        Assert.Equal(8f / 9f, lamp.LightIntencity, 3);
        Assert.Equal(0f, frozen.LightIntencity);
        Assert.Equal(lamp.LightIntencity, lamp.flares[0].brightness, 4);
        Assert.True(lamp.lights[0].Enabled);
        rig.Car.lowBeamHeadLightsOn = false;
        // One second holds about twelve updates, each leaving a third of the intensity, so almost
        // nothing of 8/9 remains and the light source switches off.
        world.Run(1f);
        Assert.True(lamp.LightIntencity < 0.01f);
        Assert.False(lamp.lights[0].Enabled);
    }

    [Fact]
    public void ABarelyLitLampSwitchesItsLightsOffButStillWritesFlaresAndGlassAndSkipsBadSlots()
    {
        var (world, rig) = Car();
        using var _ = world;
        var glass = world.Create("Glass", rig.Root).AddComponent<MeshRenderer>();
        glass.sharedMaterials = new[] { new Material("Glass") };
        var lamp = Lamp<VDX_Light>(world, rig, VDX_LightType.BrakeLight);
        lamp.maxFlareBrightness = 2f;
        var red = new Gradient(Color.Black, Color.Red);
        lamp.emitRenderers.Add(new VDX_Light.EmissiveRenderer { renderer = glass, material = 0, color = red });
        // The glass has one material, so only slot 0 exists; slots -1 and 1 must be passed over
        // without an exception.
        lamp.emitRenderers.Add(new VDX_Light.EmissiveRenderer { renderer = glass, material = -1, color = red });
        lamp.emitRenderers.Add(new VDX_Light.EmissiveRenderer { renderer = glass, material = 1, color = red });

        lamp.Lighting(0.009f);

        Assert.False(lamp.lights[0].Enabled);
        // The flare gets intensity times its maximum: 0.009 x 2 = 0.018.
        Assert.Equal(0.018f, lamp.flares[0].brightness, 5);
        // The gradient runs from black to red, so its red at 0.009 is 0.009 itself.
        Assert.Equal(0.009f, glass.SharedMaterialAt(0)!.GetColor("_EmissionColor").R, 4);
        lamp.Lighting(1f);
        Assert.True(lamp.lights[0].Enabled);
    }

    [Fact]
    public void GlassSumsItsLampsOrTakesTheBrightestLastOfEquals()
    {
        var (world, rig) = Car();
        using var _ = world;
        var a = Lamp<VDX_LightGeneric>(world, rig, VDX_LightType.BrakeLight);
        var b = Lamp<VDX_LightGeneric>(world, rig, VDX_LightType.BrakeLight);
        SceneObject Glass(string name)
        {
            var obj = world.Create(name, rig.Root);
            obj.AddComponent<MeshRenderer>().sharedMaterials = new[] { new Material(name) };
            return obj;
        }
        var sumObj = Glass("Sum");
        var sum = sumObj.AddComponent<VDX_LightEmission>();
        var maxObj = Glass("Max");
        var max = maxObj.AddComponent<VDX_LightEmissionMax>();
        // The maximum variant derives from the summing one, so both can be given the same two
        // lamps, red from a first and blue from b second.
        foreach (var glass in new VDX_LightEmission[] { sum, max })
        {
            glass.lightConfigs.Add(new VDX_LightEmission.LightConfig { sharedLight = a, color = new Gradient(Color.Clear, new Color(1f, 0f, 0f, 0f)) });
            glass.lightConfigs.Add(new VDX_LightEmission.LightConfig { sharedLight = b, color = new Gradient(Color.Clear, new Color(0f, 0f, 1f, 0f)) });
        }
        world.Step();
        // Nothing lit: the summing glass still writes opaque black on its first frame; the brightest
        // one's choice (the last gradient at 0) equals the all-zero start, so it writes nothing yet.
        Assert.Equal(new Color(0f, 0f, 0f, 1f), sumObj.GetComponent<MeshRenderer>()!.SharedMaterialAt(0)!.GetColor("_EmissionColor"));
        Assert.False(maxObj.GetComponent<MeshRenderer>()!.SharedMaterialAt(0)!.HasProperty("_EmissionColor"));

        // Equal intensities create the tie that tells the two rules apart.
        a.LightIntencity = 0.7f;
        b.LightIntencity = 0.7f;
        world.Step();
        var summed = sumObj.GetComponent<MeshRenderer>()!.SharedMaterialAt(0)!.GetColor("_EmissionColor");
        // The sum keeps both lamps' contributions, 0.7 red and 0.7 blue.
        Assert.Equal(0.7f, summed.R, 4);
        Assert.Equal(0.7f, summed.B, 4);
        var brightest = maxObj.GetComponent<MeshRenderer>()!.SharedMaterialAt(0)!.GetColor("_EmissionColor");
        // On a tie the lamp added later wins, so only b's blue is shown and a's red is dropped.
        Assert.Equal(0f, brightest.R, 4);
        Assert.Equal(0.7f, brightest.B, 4);
    }

    [Fact]
    public void TheShippedSedanLightsItsHeadlightsWhenSwitchedOn()
    {
        using var world = new TestWorld(useGameContent: true);
        CarRig.Ground(world);
        var sedan = Engine.World.Instantiate(Resources.Load<ObjectTemplate>("Cars/sedan/Drivable")!, new Vector3(0f, 0.05f, 0f), Quaternion.Identity);
        var car = sedan.GetComponent<VDX_CarControllerV3>()!;
        var heads = sedan.GetComponentsInChildren<VDX_Light>().Where(l => l.lightType == VDX_LightType.HeadLight).ToArray();
        Assert.Equal(2, heads.Length);
        // Half a second with the switch off shows that the headlights do not come on by
        // themselves.
        world.Run(0.5f);
        Assert.All(heads, h => Assert.False(h.lights[0].Enabled));
        car.lowBeamHeadLightsOn = true;
        // Half a second gives about six updates; at a third left per update, (1/3)^6 is about
        // 0.001, so the intensity passes 0.99.
        world.Run(0.5f);
        Assert.All(heads, h => Assert.True(h.LightIntencity > 0.99f && h.lights[0].Enabled && h.flares[0].brightness > 0.99f));
    }
}
