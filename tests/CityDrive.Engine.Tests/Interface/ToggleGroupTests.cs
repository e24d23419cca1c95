/*
 * Exercises a group of three toggles through real clicks and through direct setting, checking
 * which toggles are on and which notifications are heard, in order. Each test builds its own 800 x
 * 600 world, and the Group helper lays the toggles side by side and records each change as an
 * index with a plus or a minus. The cases differ in whether the group allows all its toggles to be
 * off.
 */
namespace CityDrive.Engine.Tests;

public class ToggleGroupTests
{
    private static (ToggleGroup Group, Toggle[] Toggles, List<string> Heard) Group(Engine.Testing.TestWorld world, SceneObject canvas, bool allowSwitchOff)
    {
        var group = canvas.AddComponent<ToggleGroup>();
        group.allowSwitchOff = allowSwitchOff;
        var heard = new List<string>();
        var toggles = new Toggle[3];
        for (int i = 0; i < toggles.Length; i++)
        {
            var toggle = UiFixture.Box(world, "T" + i, canvas, i * 100, 0, 100, 100).SceneObject.AddComponent<Toggle>();
            // The listener needs a copy of its own: the loop variable i is shared by the closures
            // and would be 3 for all of them by the time they run.
            int index = i;
            toggle.onValueChanged.AddListener(on => heard.Add(index + (on ? "+" : "-")));
            toggle.group = group;
            toggles[i] = toggle;
        }
        return (group, toggles, heard);
    }

    [Fact]
    public void SwitchingOneOnSwitchesTheOthersOffAndTheOnlyOneOnCannotBeClickedOff()
    {
        using var world = UiFixture.World(out var canvas);
        var (group, toggles, heard) = Group(world, canvas, allowSwitchOff: false);

        Assert.False(group.AnyTogglesOn());
        toggles[0].IsOn = true;
        Pointer.Click("Canvas/T2");
        Pointer.Click("Canvas/T2");

        // Switching T2 on first switches T0 off, so "0-" comes before "2+". The second click on T2
        // leaves no entry, as it is refused rather than switched off and on again.
        Assert.Equal(new[] { "0+", "0-", "2+" }, heard);
        Assert.True(toggles[2].IsOn);
        Assert.Same(toggles[2], group.GetFirstActiveToggle());

        group.SetAllTogglesOff();
        Assert.False(group.AnyTogglesOn());
        Assert.Equal("2-", heard[^1]);
    }

    [Fact]
    public void AGroupThatAllowsSwitchOffLetsTheLastToggleGoOff()
    {
        using var world = UiFixture.World(out var canvas);
        var (group, toggles, _) = Group(world, canvas, allowSwitchOff: true);
        Pointer.Click("Canvas/T1");
        Pointer.Click("Canvas/T1");
        Assert.False(group.AnyTogglesOn());
        Assert.False(toggles[1].IsOn);
    }

    [Fact]
    public void LeavingAGroupEndsItsHoldAndSilentSettingStillKeepsOneOn()
    {
        using var world = UiFixture.World(out var canvas);
        var (group, toggles, heard) = Group(world, canvas, allowSwitchOff: false);
        // Without notification the group's rule still holds: setting T1 silently turns T0 off, and
        // neither change is heard.
        toggles[0].SetIsOnWithoutNotify(true);
        toggles[1].SetIsOnWithoutNotify(true);
        Assert.Empty(heard);
        Assert.False(toggles[0].IsOn);

        toggles[1].group = null;
        toggles[0].IsOn = true;
        // T1 was on when it left, so it stays on beside T0, and the group counts two members.
        Assert.True(toggles[1].IsOn);
        Assert.Equal(2, group.Toggles.Count);
    }
}
