/*
 * Drives a dropdown through its option list, listener and caption to check which changes of value
 * are reported and when a choice is ignored.
 */
using CityDrive.Engine.Testing;

namespace CityDrive.Engine.Tests.Core;

public class DropdownTests
{
    [Fact]
    public void ChoosingAnOptionShowsItAndReportsOnlyChanges()
    {
        using var world = new TestWorld();
        var dropdown = world.Add<Dropdown>("Languages");
        dropdown.captionText = world.Add<Text>("Caption");
        dropdown.AddOptions(new[] { new Dropdown.OptionData("English"), new Dropdown.OptionData("Deutsch") });
        var chosen = new List<int>();
        dropdown.onValueChanged.AddListener(chosen.Add);

        // Only this first call is reported. The repeat changes nothing, 7 is held to the last
        // index, which is the 1 already chosen, and SetValueWithoutNotify goes to 0 silently.
        dropdown.Choose(1);
        dropdown.Choose(1);
        dropdown.value = 7; // held inside the list
        dropdown.SetValueWithoutNotify(0);

        Assert.Equal(new[] { 1 }, chosen);
        Assert.Equal(0, dropdown.value);
        Assert.Equal("English", dropdown.captionText.text);
    }

    [Fact]
    public void AnInactiveOrNonInteractableDropDownIgnoresThePlayer()
    {
        using var world = new TestWorld();
        var dropdown = world.Add<Dropdown>("Languages");
        dropdown.AddOptions(new[] { new Dropdown.OptionData("A"), new Dropdown.OptionData("B") });

        dropdown.interactable = false;
        dropdown.Choose(1);
        // Switched back on so that the next Choose can be refused through Enabled alone.
        dropdown.interactable = true;
        dropdown.Enabled = false;
        dropdown.Choose(1);

        Assert.Equal(0, dropdown.value);
    }
}
