/*
 * Checks the small components that act on renderers: those that follow whether a renderer is on
 * screen, those that swap meshes or materials, and the pulse and fade of a ring's material. The
 * visibility tests move an object between InView and OutOfView and step the world to bring its
 * visibility up to date. Where a component needs its fields as it wakes, the object is deactivated
 * first, the fields are set, and activating it starts the component. The material tests keep the
 * shared material apart from the renderer's own copy, which reading `material` gives.
 */
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.Core;

namespace CityDrive.Game.Tests.Core;

public class RenderingHelperTests
{
    /// <summary>
    /// Ten units ahead of the camera, while OutOfView is ten units behind it, so moving between the
    /// two is enough to flip visibility.
    /// </summary>
    private static readonly Vector3 InView = new(0f, 0f, 10f);
    private static readonly Vector3 OutOfView = new(0f, 0f, -10f);

    /// <summary>A world with a camera at the origin looking along +z.</summary>
    private static TestWorld WorldWithCamera()
    {
        var world = new TestWorld();
        world.Runtime.Screen.Width = 800;
        world.Runtime.Screen.Height = 600;
        world.Create("Camera").AddComponent<Camera>();
        return world;
    }

    /// <summary>
    /// The materials are assigned as shared ones, so tests can compare them by reference. The
    /// object is active on return, so a component added to it wakes at once unless the test
    /// deactivates the object first.
    /// </summary>
    private static MeshRenderer Renderer(TestWorld world, string name, Vector3 at, params Material[] materials)
    {
        var obj = world.Create(name);
        obj.Transform.Position = at;
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.sharedMaterials = materials;
        return renderer;
    }

    [Fact]
    public void RenderVisibilityTellsItsSubscribersWhenTheRendererComesAndGoes()
    {
        using var world = WorldWithCamera();
        var renderer = Renderer(world, "Sign", OutOfView);
        var visibility = renderer.SceneObject.AddComponent<RenderVisibility>();
        var heard = new List<bool>();
        // Stepping before subscribing settles the off-screen state, so `heard` holds only the
        // changes that follow.
        world.Step();
        visibility.onVisibilityChanged += heard.Add;
        renderer.Transform.Position = InView;
        world.Step();
        Assert.True(visibility.IsVisible);
        // A second step in view changes nothing and must not notify again; a repeat would make the
        // list true, true, false.
        world.Step();
        renderer.Transform.Position = OutOfView;
        world.Step();
        Assert.False(visibility.IsVisible);
        Assert.Equal(new[] { true, false }, heard);
    }

    [Fact]
    public void RenderVisibilityWithoutARendererIsNeverVisible()
    {
        using var world = WorldWithCamera();
        var visibility = world.Add<RenderVisibility>("Empty");
        world.Step();
        Assert.False(visibility.IsVisible);
    }

    [Fact]
    public void VisibleMeshShowsTheDetailedMeshOnlyOnScreen()
    {
        using var world = WorldWithCamera();
        var renderer = Renderer(world, "House", OutOfView);
        var filter = renderer.SceneObject.AddComponent<MeshFilter>();
        var detailed = new Mesh("Detailed");
        var simple = new Mesh("Simple");
        filter.sharedMesh = detailed;
        var swapper = renderer.SceneObject.AddComponent<VisibleMesh>();
        // Adding the component does not fill in `original`; Reset takes it from the mesh filter on
        // the same object.
        Assert.Null(swapper.original);
        swapper.Reset();
        Assert.Same(detailed, swapper.original);
        // Woken with both meshes: off screen at once.
        var obj = world.Create("Tower");
        obj.Transform.Position = OutOfView;
        obj.AddComponent<MeshRenderer>();
        var towerFilter = obj.AddComponent<MeshFilter>();
        towerFilter.sharedMesh = detailed;
        // If the object were active, VisibleMesh would wake before its two meshes were set.
        // Activating it later puts the simple mesh in place without any step.
        obj.SetActive(false);
        var tower = obj.AddComponent<VisibleMesh>();
        tower.original = detailed;
        tower.simple = simple;
        obj.SetActive(true);
        Assert.Same(simple, towerFilter.sharedMesh);
        // The test never added this component; VisibleMesh sees to it that its object has one.
        Assert.NotNull(obj.GetComponent<RenderVisibility>());
        obj.Transform.Position = InView;
        world.Step();
        Assert.Same(detailed, towerFilter.sharedMesh);
        obj.Transform.Position = OutOfView;
        world.Step();
        Assert.Same(simple, towerFilter.sharedMesh);
    }

    [Fact]
    public void VisibleMeshWithoutASimpleMeshKeepsItsMesh()
    {
        using var world = WorldWithCamera();
        var obj = world.Create("Tree");
        obj.Transform.Position = InView;
        obj.AddComponent<MeshRenderer>();
        var filter = obj.AddComponent<MeshFilter>();
        var detailed = new Mesh("Tree");
        filter.sharedMesh = detailed;
        obj.SetActive(false);
        // `simple` stays null. The object is then taken from on screen to off screen, which is
        // when the swap would happen, and a null mesh must not replace the detailed one.
        obj.AddComponent<VisibleMesh>().original = detailed;
        obj.SetActive(true);
        world.Step();
        obj.Transform.Position = OutOfView;
        world.Step();
        Assert.Same(detailed, filter.sharedMesh);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void OccludableObjectIsActiveExactlyWhileItsRendererIsOnScreen(bool startsInView)
    {
        using var world = WorldWithCamera();
        var renderer = Renderer(world, "Building", startsInView ? InView : OutOfView);
        var interior = world.Create("Interior");
        // The renderer belongs to another object. Deactivating the interior therefore leaves the
        // building's RenderVisibility running, and that is what can switch the interior on again.
        interior.AddComponent<OccludableObject>().renderer = renderer;
        world.Step();
        // Start runs before the first pass: the object waits for the first notice to come on.
        Assert.Equal(startsInView, interior.ActiveSelf);
        Assert.NotNull(renderer.SceneObject.GetComponent<RenderVisibility>());
        // Two moves take each case through both states and back, so coming on and going off are
        // tested from either start.
        renderer.Transform.Position = startsInView ? OutOfView : InView;
        world.Step();
        Assert.Equal(!startsInView, interior.ActiveSelf);
        renderer.Transform.Position = startsInView ? InView : OutOfView;
        world.Step();
        Assert.Equal(startsInView, interior.ActiveSelf);
    }

    [Fact]
    public void OccludableObjectWithoutARendererReportsItAndStaysActive()
    {
        using var world = WorldWithCamera();
        var obj = world.Create("Lost");
        obj.AddComponent<OccludableObject>();
        world.Step();
        // With no renderer no notice would ever arrive to switch the object on again, so it has to
        // stay active.
        Assert.True(obj.ActiveSelf);
        Assert.True(world.Logs.Contains(LogLevel.Error, "has no renderer to follow"));
    }

    [Fact]
    public void RandomMaterialFillsItsSlotOfTheSharedMaterialsFromTheList()
    {
        using var world = new TestWorld();
        var body = new Material("Body");
        var glass = new Material("Glass");
        var paints = new[] { new Material("Red"), new Material("Blue") };
        var chosen = new HashSet<Material>();
        // With even, independent picks, twenty cars would all get the same paint about once in
        // 500,000 runs (2 / 2^20), so the check for both colours at the end is practically certain
        // to pass.
        for (int i = 0; i < 20; i++)
        {
            var renderer = Renderer(world, "Car" + i, Vector3.Zero, body, glass);
            renderer.SceneObject.SetActive(false);
            var random = renderer.SceneObject.AddComponent<RandomMaterial>();
            // `material` is the index of the slot to fill and `materials` the list to pick from.
            // Slot 0 gets a paint, and the glass in slot 1 has to stay as it is.
            random.material = 0;
            random.materials = paints;
            renderer.SceneObject.SetActive(true);
            var list = renderer.sharedMaterials;
            Assert.Contains(list[0], paints);
            Assert.Same(glass, list[1]);
            chosen.Add(list[0]);
        }
        Assert.Equal(2, chosen.Count);
    }

    /// <summary>
    /// The renderer has one slot, so index 0 is the only valid one. The first row has a valid slot
    /// but an empty list and passes silently; the other two have paints to pick from, but slots 3
    /// and -1 do not exist, which is logged.
    /// </summary>
    [Theory]
    [InlineData(0, 0, false)]
    [InlineData(2, 3, true)]
    [InlineData(2, -1, true)]
    public void RandomMaterialWithNothingToPickOrNoSuchSlotChangesNothing(int candidates, int slot, bool reported)
    {
        using var world = new TestWorld();
        var body = new Material("Body");
        var renderer = Renderer(world, "Car", Vector3.Zero, body);
        renderer.SceneObject.SetActive(false);
        var random = renderer.SceneObject.AddComponent<RandomMaterial>();
        random.material = slot;
        random.materials = Enumerable.Range(0, candidates).Select(i => new Material("Paint" + i)).ToArray();
        renderer.SceneObject.SetActive(true);
        Assert.Same(body, renderer.sharedMaterials.Single());
        Assert.Equal(reported, world.Logs.Contains(LogLevel.Error, "has no material slot"));
    }

    [Fact]
    public void MaterialRenderQueueSetsTheSharedMaterialForEveryoneSharingIt()
    {
        using var world = new TestWorld();
        var glass = new Material("Glass");
        var first = Renderer(world, "Window", Vector3.Zero, glass);
        var second = Renderer(world, "Other window", Vector3.Zero, glass);
        Assert.Equal(2000, glass.renderQueue);
        var queue = first.SceneObject.AddComponent<MaterialRenderQueue>();
        // Adding the component applies its default queue at once. It changes the shared material
        // itself, so the second window is affected without having a component of its own.
        Assert.Equal(3000, glass.renderQueue);
        Assert.Same(glass, second.sharedMaterial);
        // The queue is set when the component is enabled, so a new value is brought in by
        // switching it off and on again.
        queue.Enabled = false;
        queue.renderQueue = 3200;
        queue.Enabled = true;
        Assert.Equal(3200, second.sharedMaterial!.renderQueue);
        // Nothing to set without a renderer or a material.
        world.Add<MaterialRenderQueue>("Bare");
        Renderer(world, "Empty", Vector3.Zero).SceneObject.AddComponent<MaterialRenderQueue>();
    }

    [Fact]
    public void EmitRendererGivesTheSharedMaterialOrThisRenderersOwnCopy()
    {
        using var world = new TestWorld();
        var frame = new Material("Frame");
        var lamp = new Material("Lamp");
        var renderer = Renderer(world, "Street light", Vector3.Zero, frame, lamp);
        var emit = renderer.SceneObject.AddComponent<EmitRenderer>();
        emit.materialIndex = 1;
        emit.useSharedMaterial = true;
        Assert.Same(lamp, emit.material);
        emit.useSharedMaterial = false;
        // With sharing off, the first read gives a copy and later reads return that same copy.
        // Were a new one made each time, the colour set below would be lost on the next read.
        var own = emit.material!;
        Assert.NotSame(lamp, own);
        Assert.Same(own, emit.material);
        own.SetColor("_EmissionColor", Color.Red);
        Assert.Equal(Color.White, lamp.GetColor("_EmissionColor"));
        // There are two slots, so index 2 is just past the end; the answer is null, not an
        // exception.
        emit.materialIndex = 2;
        Assert.Null(emit.material);
        Assert.Null(world.Add<EmitRenderer>("No renderer").material);
    }

    [Fact]
    public void RendererHolderFindsTheMeshRendererOnItsObjectEachTime()
    {
        using var world = new TestWorld();
        var holder = world.Add<RendererHolder>("Part");
        // The renderer is added only after this first read. A holder that remembered its first
        // answer would still return null below.
        Assert.Null(holder.Renderer);
        var renderer = holder.SceneObject.AddComponent<MeshRenderer>();
        Assert.Same(renderer, holder.Renderer);
    }

    /// <summary>A ring with its own pulse and fader, in view or not.</summary>
    private static (MeshRenderer Ring, Material Shared, TriggerMaterialAnimation Pulse, TriggerMaterialFader Fader) Ring(TestWorld world, Vector3 at)
    {
        var shared = new Material("Ring");
        var ring = Renderer(world, "Ring", at, shared);
        // Kept inactive until the fader knows its pulse and its renderer, so both components wake
        // fully wired.
        ring.SceneObject.SetActive(false);
        var pulse = ring.SceneObject.AddComponent<TriggerMaterialAnimation>();
        var fader = ring.SceneObject.AddComponent<TriggerMaterialFader>();
        fader.materialAnimation = pulse;
        fader.meshRenderer = ring;
        ring.SceneObject.SetActive(true);
        return (ring, shared, pulse, fader);
    }

    /// <summary>
    /// Compares each channel, alpha included, within a tolerance, because a run made of whole
    /// frames need not land exactly on the moment a colour is reached.
    /// </summary>
    private static void AssertColor(Color expected, Color actual, float tolerance = 0.02f)
    {
        Assert.InRange(actual.R, expected.R - tolerance, expected.R + tolerance);
        Assert.InRange(actual.G, expected.G - tolerance, expected.G + tolerance);
        Assert.InRange(actual.B, expected.B - tolerance, expected.B + tolerance);
        Assert.InRange(actual.A, expected.A - tolerance, expected.A + tolerance);
    }

    [Fact]
    public void ThePulseRunsFromItsFirstColourToItsSecondAndBackOnScreen()
    {
        using var world = WorldWithCamera();
        var (ring, shared, pulse, _) = Ring(world, InView);
        // This is the ring's own copy, the one the pulse colours. It already has the starting
        // colour before any step, while the shared material stays white.
        var own = ring.material!;
        Assert.NotSame(shared, own);
        Assert.Equal(Color.Black, own.color);
        Assert.Equal(new Color(1f, 1f, 0f), own.GetColor(TriggerMaterialAnimation.MATERIAL_COLOR));
        Assert.Equal(Color.White, shared.color);
        // One leg of the pulse takes 1.25 seconds, so 0.625 is halfway to `to`. The next 0.625
        // reaches it, and a further 1.25 leads back to `from`.
        world.Run(0.625f);
        AssertColor(Color.Lerp(pulse.from, pulse.to, 0.5f), own.color);
        world.Run(0.625f);
        AssertColor(pulse.to, own.color, 0.03f);
        world.Run(1.25f);
        AssertColor(pulse.from, own.color, 0.03f);
    }

    [Fact]
    public void ThePulseKeepsTimeOffScreenWithoutColouring()
    {
        using var world = WorldWithCamera();
        var (ring, _, pulse, _) = Ring(world, OutOfView);
        var own = ring.material!;
        world.Run(0.6f);
        Assert.Equal(Color.Black, own.color);
        // The timer advances although the colour stays black, so a ring that comes into view joins
        // the pulse where it would have been by then.
        Assert.InRange(pulse.Timer, 0.58f, 0.62f);
        ring.Transform.Position = InView;
        // The first step brings the ring into view; the second gives the pulse an update in which
        // it is already visible.
        world.Step();
        world.Step();
        AssertColor(Color.Lerp(pulse.from, pulse.to, pulse.Timer / TriggerMaterialAnimation.CYCLE_TIME), own.color, 0.03f);
    }

    [Fact]
    public void ThePulseCanBeSetToItsColourHiddenAndRestarted()
    {
        using var world = WorldWithCamera();
        var (ring, _, pulse, _) = Ring(world, InView);
        // Takes effect at once, with no step in between.
        pulse.SetToColor();
        Assert.Equal(pulse.to, ring.material!.color);
        pulse.SetVisible(false);
        Assert.False(ring.Enabled);
        pulse.SetVisible(true);
        Assert.True(ring.Enabled);
        world.Run(0.5f);
        // The pulse has run for half a second and is then disabled, so the reset has to both
        // enable it and return its timer to zero.
        pulse.Enabled = false;
        pulse.ResetColor();
        Assert.True(pulse.Enabled);
        Assert.Equal(0f, pulse.Timer);
    }

    [Fact]
    public void AFadeOutPausesThePulseAndStopsJustBelowAHundredth()
    {
        using var world = WorldWithCamera();
        var (ring, _, pulse, fader) = Ring(world, InView);
        var own = ring.material!;
        world.Step();
        // The pulse writes the same material colour, alpha included, and would overwrite the fade
        // if it kept running, so starting a fade disables it.
        fader.Fade(true, 5f);
        Assert.False(pulse.Enabled);
        float previous = own.color.A;
        world.Step();
        Assert.True(own.color.A < previous);
        world.Run(3f);
        // The fade ends at the first alpha below 0.01 and leaves it there; the lower bound shows
        // that it is not set to zero.
        Assert.InRange(own.color.A, 0.008f, 0.01f);
        Assert.Equal(0, world.Runtime.RoutineCount);
        // After a fade out the pulse stays off, since restarting it would bring the ring's colour
        // back.
        Assert.False(pulse.Enabled);
    }

    [Fact]
    public void AFadeInReplacesAFadeOutAndRestartsThePulseAtItsGoal()
    {
        using var world = WorldWithCamera();
        var (ring, _, pulse, fader) = Ring(world, InView);
        var own = ring.material!;
        fader.Fade(true, 5f);
        world.Run(0.1f);
        float left = own.color.A;
        // The fade out must be under way but unfinished, or the fade in would have nothing to take
        // over.
        Assert.InRange(left, 0.1f, 0.95f);
        fader.Fade(false, 5f);
        world.Step();
        Assert.True(own.color.A > left, "climbs from where the fade out left it");
        Assert.False(pulse.Enabled);
        Assert.True(world.RunUntil(() => pulse.Enabled, 3f));
        // The last step may carry alpha slightly past 1, hence the upper bound of 1.1. No routine
        // may remain, neither this fade nor the one it replaced.
        Assert.InRange(own.color.A, 1f, 1.1f);
        Assert.Equal(0, world.Runtime.RoutineCount);
    }

    [Fact]
    public void DisablingTheFaderStopsItsFadeAndRestartsThePulse()
    {
        using var world = WorldWithCamera();
        var (ring, _, pulse, fader) = Ring(world, InView);
        fader.Fade(true, 2f);
        world.Run(0.5f);
        // The fade is cut off partway and cannot reach the point where it would restart the pulse,
        // so disabling the fader has to do that itself.
        fader.Enabled = false;
        Assert.True(pulse.Enabled);
        Assert.Equal(0f, pulse.Timer);
        float alpha = ring.material!.color.A;
        world.Run(0.5f);
        // The pulse colours again (black at full alpha); no fade is left running.
        Assert.Equal(0, world.Runtime.RoutineCount);
        Assert.True(ring.material!.color.A >= alpha);
    }
}
