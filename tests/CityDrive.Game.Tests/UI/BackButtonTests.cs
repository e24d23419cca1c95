/*
 * Checks how the Escape key is routed to on-screen buttons: only the most recently enabled one is
 * clicked, and none while the static switch is off. Dialog builds a button that writes its name to
 * a list, and PressBack sends one complete key press, so the list shows who was clicked and in
 * what order. The last test covers the short lock that protects a button against repeated clicks.
 */
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.Core;
using CityDrive.Game.UI;

namespace CityDrive.Game.Tests.UI;

public class BackButtonTests
{
    private static (SceneObject Dialog, List<string> Clicks) Dialog(TestWorld world, string name, List<string> clicks)
    {
        var obj = world.Create(name);
        obj.AddComponent<RectTransform>();
        var button = obj.AddComponent<Button>();
        button.onClick.AddListener(() => clicks.Add(name));
        obj.AddComponent<BackButton>();
        return (obj, clicks);
    }

    /// <summary>
    /// The key is released and stepped as well, so that a second call counts as a new press and not
    /// as the same key still held.
    /// </summary>
    private static void PressBack(TestWorld world)
    {
        world.Runtime.Input.Press(KeyCode.Escape);
        world.Step();
        world.Runtime.Input.Release(KeyCode.Escape);
        world.Step();
    }

    [Fact]
    public void OnlyTheLastEnabledBackButtonIsClickedAndTheEarlierOneAfterItCloses()
    {
        using var world = new TestWorld();
        var clicks = new List<string>();
        var (first, _) = Dialog(world, "First", clicks);
        var (second, _) = Dialog(world, "Second", clicks);
        // The second dialog closes itself when clicked, which is what leaves the first in line for
        // the next press.
        second.GetComponent<Button>()!.onClick.AddListener(() => second.SetActive(false));

        PressBack(world);
        PressBack(world);

        Assert.Equal(new[] { "Second", "First" }, clicks);
        Assert.True(first.ActiveSelf);
    }

    [Fact]
    public void AButtonEnabledAgainTakesPrecedenceAgain()
    {
        using var world = new TestWorld();
        var clicks = new List<string>();
        var (first, _) = Dialog(world, "First", clicks);
        Dialog(world, "Second", clicks);
        first.SetActive(false);
        // Switching the first dialog off and on makes it the last enabled, ahead of the second,
        // although it was created earlier.
        first.SetActive(true);

        PressBack(world);

        Assert.Equal(new[] { "First" }, clicks);
    }

    [Fact]
    public void WhileBackButtonsAreSwitchedOffTheKeyClicksNothing()
    {
        using var world = new TestWorld();
        var clicks = new List<string>();
        Dialog(world, "Dialog", clicks);
        BackButton.IsActive = false;

        PressBack(world);

        Assert.Empty(clicks);
    }

    [Fact]
    public void ClickProtectionOutlivesTheButtonsObjectAndCountsGameTime()
    {
        using var world = new TestWorld();
        var (dialog, _) = Dialog(world, "Dialog", new List<string>());
        var button = dialog.GetComponent<Button>()!;
        Time.TimeScale = 0f;

        dialog.GetComponent<BackButton>()!.ClickProtection();
        dialog.SetActive(false);
        // With the time scale at 0, three seconds of running add no game time, so the lock must
        // still hold.
        world.Run(3f);
        Assert.False(button.interactable);

        Time.TimeScale = 1f;
        world.Run(0.9f);
        Assert.False(button.interactable);
        // The lock survives 0.9 seconds of game time and is gone after 1.1, so it ends between the
        // two, even though the dialog is inactive throughout.
        world.Run(0.2f);
        Assert.True(button.interactable);
    }
}
