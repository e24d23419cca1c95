/*
 * Checks that a toggle reports changes of its value but not repeated or silent assignments, and
 * that clicks work only while it is interactable.
 */
using CityDrive.Engine.Testing;

namespace CityDrive.Engine.Tests;

public class ToggleTests
{
    [Fact]
    public void SettingTheValueNotifiesOnlyOnAChangeAndAClickFlipsItWhileInteractable()
    {
        using var world = new TestWorld();
        var canvas = world.Create("Canvas");
        canvas.AddComponent<Canvas>();
        var obj = world.Create("Toggle", canvas);
        obj.AddComponent<RectTransform>();
        var toggle = obj.AddComponent<Toggle>();
        var heard = new List<bool>();
        toggle.onValueChanged.AddListener(heard.Add);

        toggle.IsOn = true;
        toggle.IsOn = true;
        // Silently back to false, so the click turns it on again: the second true in the list
        // comes from that click.
        toggle.SetIsOnWithoutNotify(false);
        Assert.True(Pointer.Click("Canvas/Toggle"));
        toggle.interactable = false;
        Pointer.Click("Canvas/Toggle");

        Assert.Equal(new[] { true, true }, heard);
        Assert.True(toggle.IsOn);
    }
}
