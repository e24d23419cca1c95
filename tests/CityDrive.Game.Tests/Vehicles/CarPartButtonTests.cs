/*
 * Checks the on-screen buttons that operate car parts, from their visibility to the press itself.
 * A button is tied to a part of a CarModel, and its visibility follows whether that part is open,
 * closed or still moving. Tests that need the real button object first set up a canvas with a
 * template and then call Show; the others read IsVisible alone.
 */
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.UI;
using CityDrive.Game.Vehicles;

namespace CityDrive.Game.Tests.Vehicles;

public class CarPartButtonTests
{
    /// <summary>
    /// The id "b" lets the thumb button's image field point back at the Image on the same object.
    /// </summary>
    internal const string ButtonTemplate =
        "{\"name\": \"ThumbButton\", \"id\": \"b\", \"components\": [{\"type\": \"RectTransform\"}, {\"type\": \"Image\"}, {\"type\": \"Button\"}," +
        " {\"type\": \"InteractiveThumbButton\", \"fields\": {\"image\": {\"ref\": \"b\", \"component\": \"Image\"}}}]}";

    /// <summary>A camera looking along +z at the interaction canvas's buttons.</summary>
    internal static InteractiveCanvas Canvas(TestWorld world)
    {
        world.Add<Camera>("Camera");
        var obj = world.Create("InteractiveCanvas");
        // The canvas object is kept inactive until its default template is assigned, so it wakes
        // fully set up.
        obj.SetActive(false);
        obj.AddComponent<RectTransform>();
        obj.AddComponent<Canvas>();
        var canvas = obj.AddComponent<InteractiveCanvas>();
        canvas.defaultTemplate = ObjectTemplate.FromJson("ThumbButton", ButtonTemplate);
        obj.SetActive(true);
        return canvas;
    }

    /// <summary>A button on a part that operates it and depends on it.</summary>
    private static T ButtonOn<T>(TestWorld world, InteractiveCarPart part, Action<T>? configure = null) where T : ButtonThumb, new()
    {
        var obj = world.Create("Button", part.SceneObject);
        // Both part references and the caller's settings must be in place before the button wakes,
        // hence the inactive start.
        obj.SetActive(false);
        obj.Transform.Position = new Vector3(0f, 0f, 5f);
        var thumb = obj.AddComponent<T>();
        thumb.attachedObject = part;
        // The same part fills two roles: the attached object is what a press operates, the
        // depended one is what decides visibility.
        thumb.dependedObject = part;
        configure?.Invoke(thumb);
        obj.SetActive(true);
        return thumb;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void DoorButtonHidesWhileTheDoorSwingsAndShowsForTheStateItIsFor(bool visibleOnOpen)
    {
        using var world = new TestWorld(useGameContent: true);
        var car = new CarModel(world);
        var button = ButtonOn<CarPartThumb>(world, car.DoorFL, b => b.visibleOnOpenDepended = visibleOnOpen);
        Assert.Equal(!visibleOnOpen, button.IsVisible);

        car.DoorFL.Interact(); // opening
        // Doors take one second, so 0.5 s is mid-swing and the further 0.6 s ends at 1.1 s, just
        // after the door has stopped.
        world.Run(0.5f);
        Assert.False(button.IsVisible);
        world.Run(0.6f);
        Assert.Equal(visibleOnOpen, button.IsVisible); // open

        car.DoorFL.Interact(); // closing
        world.Run(0.5f);
        Assert.False(button.IsVisible);
        world.Run(0.6f);
        Assert.Equal(!visibleOnOpen, button.IsVisible); // closed again
    }

    [Fact]
    public void CreatedButtonTakesTheVisibilityOfItsPartsState()
    {
        using var world = new TestWorld(useGameContent: true);
        Canvas(world);
        var car = new CarModel(world);
        var close = ButtonOn<CarPartThumb>(world, car.Trunk, b => b.visibleOnOpenDepended = true);
        var open = ButtonOn<CarPartThumb>(world, car.Hood);
        // Both parts are opened before their buttons are shown, so the new button objects must
        // read the existing state rather than wait for a change. The trunk's button is for the
        // open state and appears; the hood's is for the closed state and stays hidden.
        car.Trunk.SetOpened(true, false);
        car.Hood.SetOpened(true, false);

        close.Show();
        open.Show();

        Assert.True(close.thumbObject!.ActiveSelf);
        Assert.False(open.thumbObject!.ActiveSelf);
    }

    [Fact]
    public void PressingTheButtonOperatesThePart()
    {
        using var world = new TestWorld(useGameContent: true);
        Canvas(world);
        var car = new CarModel(world);
        var button = ButtonOn<CarPartThumb>(world, car.GasTank);
        button.Show();

        // Invoking the click event directly stands for a press, so no pointer input is needed; the
        // run after it outlasts the flap's one second.
        button.button!.button!.onClick.Invoke();
        world.Run(1.2f);

        Assert.True(car.Behaviour.IsCarPartOpened(CarPartType.GAS_TANK));
    }

    [Fact]
    public void ButtonDependingOnAnotherKindOfObjectStaysHiddenAfterItsInteraction()
    {
        using var world = new TestWorld();
        var obj = world.Create("Button");
        obj.SetActive(false);
        var plain = world.Add<PlainDependable>("Switch");
        var thumb = obj.AddComponent<CarPartThumb>();
        thumb.dependedObject = plain;
        obj.SetActive(true);
        Assert.True(thumb.IsVisible);

        // The switch is not a car part and has no open or closed state to bring the button back,
        // so it is still hidden three frames later.
        plain.Interact();
        world.Frames(3);
        Assert.False(thumb.IsVisible);
    }

    /// <summary>
    /// Adds nothing to its base class, so it can be interacted with and depended on without being a
    /// car part.
    /// </summary>
    private sealed class PlainDependable : CityDrive.Game.Core.DependableInteractiveObject
    {
    }
}
