/*
 * Follows a dropdown from a click on its scene path, which shows the template list, to a choice
 * that stores the index and hides it again.
 */
namespace CityDrive.Engine.Tests;

public class DropdownListTests
{
    [Fact]
    public void AClickOpensTheListAndChoosingClosesIt()
    {
        using var world = UiFixture.World(out var canvas);
        var obj = UiFixture.Box(world, "D", canvas, 0, 0, 100, 30).SceneObject;
        var dropdown = obj.AddComponent<Dropdown>();
        var list = UiFixture.Box(world, "List", obj, 0, -90, 100, 90);
        // Hidden beforehand, so that finding it active later proves the click opened it.
        list.SceneObject.SetActive(false);
        dropdown.template = list;
        dropdown.AddOptions(new[] { "Low", "High" });

        Assert.True(Pointer.Click("Canvas/D"));
        Assert.True(dropdown.IsExpanded && list.SceneObject.ActiveSelf);
        dropdown.Choose(1);

        Assert.Equal(1, dropdown.value);
        Assert.False(dropdown.IsExpanded || list.SceneObject.ActiveSelf);
    }
}
