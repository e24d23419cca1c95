/*
 * Tests World.Instantiate on an object tree whose component holds references, nested data, lists
 * and configured button actions. Fixture builds a panel whose CopyProbe points both inside the
 * panel and at an outside object. The tests then check that inner references lead to the copy's
 * own objects, outer ones stay shared, and delegates set in code are left behind. Active and
 * enabled states must carry over as well.
 */
using System.Numerics;
using CityDrive.Engine.Testing;

namespace CityDrive.Engine.Tests;

/// <summary>A component with what content configures: references, a record, lists and an action list.</summary>
public sealed class CopyProbe : Behaviour
{
    /// <summary>
    /// A plain class rather than a scene object, so the copy needs its own instance, with the
    /// references inside it redirected too.
    /// </summary>
    public sealed class Settings
    {
        public string caption = string.Empty;
        public SceneObject? icon;
    }

    public int number;
    public SceneObject? partner;
    public Transform? anchor;
    public Button? button;
    public Settings settings = new();
    public SceneObject[] parts = Array.Empty<SceneObject>();
    public List<Transform> points = new();
    public ActionList onPress = new();
    /// <summary>
    /// A delegate cannot be redirected to the copy's objects as a field reference can, and the copy
    /// is expected to have null here.
    /// </summary>
    public Action? codeHook;

    /// <summary>
    /// Counts Awake calls on this instance. A copy must show 1: carrying over the original's 1 and
    /// then waking would give 2.
    /// </summary>
    public int Awakened { get; private set; }

    public int Pressed { get; private set; }

    public void Press() => Pressed++;

    protected override void Awake() => Awakened++;
}

public class ObjectCopyTests
{
    /// <summary>A panel with a button child and a hidden badge child; the panel's probe points at both and at an outside object.</summary>
    private static (SceneObject Panel, SceneObject Outside) Fixture(TestWorld world)
    {
        // Created without a parent, so it lies outside the copied tree and the copy must go on
        // pointing at this same object.
        var outside = world.Create("Outside");
        var panel = world.Create("Panel");
        panel.Tag = "UI";
        panel.Transform.LocalPosition = new Vector3(1f, 2f, 3f);
        var buttonObject = world.Create("Button", panel);
        var button = buttonObject.AddComponent<Button>();
        var badge = world.Create("Badge", panel);
        badge.SetActive(false);
        var probe = panel.AddComponent<CopyProbe>();
        probe.number = 7;
        probe.partner = badge;
        probe.anchor = buttonObject.Transform;
        probe.button = button;
        probe.settings = new CopyProbe.Settings { caption = "go", icon = badge };
        // Mixes an inner and an outer object, so each element has to be redirected or kept by
        // itself rather than the array as a whole.
        probe.parts = new[] { badge, outside };
        probe.points = new List<Transform> { buttonObject.Transform, outside.Transform };
        probe.codeHook = () => { };
        // The button's configured click calls the panel's probe; a listener added in code stays with the original.
        button.onClick.AddPersistent(new PersistentCall(probe, nameof(CopyProbe.Press)));
        // Would raise the original's number from 7 to 8 if a click on the copy reached it, which
        // is how the press test notices a leaked listener.
        button.onClick.AddListener(() => probe.number++);
        return (panel, outside);
    }

    [Fact]
    public void ACopyKeepsTheTreeAndConfigurationWithReferencesIntoTheCopy()
    {
        using var world = new TestWorld();
        var (panel, outside) = Fixture(world);
        var parent = world.Create("Overlay");
        parent.Transform.LocalPosition = new Vector3(10f, 0f, 0f);

        var copy = World.Instantiate(panel, parent.Transform);

        Assert.NotSame(panel, copy);
        Assert.Equal("Panel", copy.Name);
        Assert.Equal("UI", copy.Tag);
        Assert.Same(parent.Transform, copy.Transform.Parent);
        // The local position is kept under the new parent: (1, 2, 3) plus the parent's (10, 0, 0)
        // gives (11, 2, 3).
        Assert.Equal(new Vector3(11f, 2f, 3f), copy.Transform.Position);
        var copyButton = copy.Transform.Find("Button")!.SceneObject;
        var copyBadge = copy.Transform.Find("Badge")!.SceneObject;
        Assert.False(copyBadge.ActiveSelf);

        var original = panel.GetComponent<CopyProbe>()!;
        var probe = copy.GetComponent<CopyProbe>()!;
        Assert.Equal(1, probe.Awakened);
        Assert.Equal(7, probe.number);
        Assert.Same(copyBadge, probe.partner);
        Assert.Same(copyButton.Transform, probe.anchor);
        Assert.Same(copyButton.GetComponent<Button>(), probe.button);
        // Sharing one Settings object would let a change on the copy show up on the original.
        Assert.NotSame(original.settings, probe.settings);
        Assert.Equal("go", probe.settings.caption);
        Assert.Same(copyBadge, probe.settings.icon);
        Assert.Equal(new[] { copyBadge, outside }, probe.parts);
        Assert.NotSame(original.parts, probe.parts);
        Assert.Equal(new[] { copyButton.Transform, outside.Transform }, probe.points);
        Assert.Null(probe.codeHook);
        // The original is untouched.
        Assert.Same(panel.Transform.Find("Badge")!.SceneObject, original.partner);
    }

    [Fact]
    public void APressedCopyRunsItsConfiguredActionsOnTheCopyNotTheOriginalsCodeListeners()
    {
        using var world = new TestWorld();
        var (panel, _) = Fixture(world);
        var copy = World.Instantiate(panel, Vector3.Zero, Quaternion.Identity);
        var copyButton = copy.Transform.Find("Button")!.SceneObject.GetComponent<Button>()!;

        // Calls the click handler directly, so no pointer input or frame is needed.
        copyButton.OnPointerClick(new PointerEventData());

        // The persistent call was aimed at the original's probe; a count here shows that its
        // target was redirected to the copy's.
        Assert.Equal(1, copy.GetComponent<CopyProbe>()!.Pressed);
        var original = panel.GetComponent<CopyProbe>()!;
        Assert.Equal(0, original.Pressed);
        Assert.Equal(7, original.number);
        // The configured action did run, so this count covers listeners added in code and not
        // persistent calls.
        Assert.Equal(0, copyButton.onClick.ListenerCount);
    }

    [Fact]
    public void ACopyOfAnInactiveObjectStaysInactiveAndADisabledBehaviourStaysDisabled()
    {
        using var world = new TestWorld();
        var (panel, _) = Fixture(world);
        panel.GetComponent<CopyProbe>()!.Enabled = false;
        var hidden = world.Create("Hidden");
        hidden.SetActive(false);

        var copy = World.Instantiate(panel);
        var hiddenCopy = World.Instantiate(hidden);

        Assert.False(copy.GetComponent<CopyProbe>()!.Enabled);
        Assert.False(hiddenCopy.ActiveSelf);
        // The copy is made without a parent, so its own switched-off state is what keeps it
        // inactive in the hierarchy.
        Assert.False(hiddenCopy.ActiveInHierarchy);
    }
}
