/*
 * Checks ResourcesInstantiationHelper, whose routine loads a template by its resource path, makes
 * an instance of it and leaves that in `instance`. The helper's method only returns the routine,
 * so each test starts it on a Host behaviour and runs two frames before looking at the result.
 */
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.Core;

namespace CityDrive.Game.Tests.Core;

public class ResourcesInstantiationHelperTests
{
    /// <summary>
    /// Has no behaviour of its own; it is there because a routine needs a behaviour to run on.
    /// </summary>
    private sealed class Host : Behaviour
    {
    }

    [Fact]
    public void LoadsTheTemplateWithoutBlockingAndPlacesItUnderTheParent()
    {
        using var world = new TestWorld();
        // The helper's path leaves out the "Resources/" prefix and the ".template.json" ending, so
        // this file is loaded as "Props/Cone".
        world.Content.Add("Resources/Props/Cone.template.json", "{\"name\": \"Cone\"}");
        var host = world.Add<Host>();
        var parent = world.Create("Parent");
        var helper = new ResourcesInstantiationHelper("Props/Cone");

        host.StartRoutine(helper.LoadAndInstantiateAsync(parent.Transform, new Vector3(1f, 0f, 2f), Quaternion.Identity));
        // Starting the routine does not finish the load, so the instance is still missing until
        // frames have run.
        Assert.Null(helper.instance);
        world.Frames(2);

        Assert.NotNull(helper.instance);
        Assert.Equal("Cone", helper.instance!.Name);
        Assert.Same(parent.Transform, helper.instance.Transform.Parent);
        Assert.Equal(new Vector3(1f, 0f, 2f), helper.instance.Transform.Position);
    }

    [Fact]
    public void UsesTheGivenInstantiateFunction()
    {
        using var world = new TestWorld();
        world.Content.Add("Resources/Props/Cone.template.json", "{\"name\": \"Cone\"}");
        var host = world.Add<Host>();
        var helper = new ResourcesInstantiationHelper("Props/Cone");

        // The function stands in for the default way of making the instance. Finding the result
        // among the pool's entries proves that it was called.
        host.StartRoutine(helper.LoadAndInstantiateAsync(null, Vector3.Zero, Quaternion.Identity,
            (template, position, rotation, parent) => PrefabPool.Instantiate(template, position, rotation, parent)));
        world.Frames(2);

        Assert.Contains(helper.instance!, PrefabPool.Entries.Values.Single());
    }

    [Fact]
    public void AMissingTemplateLogsAnErrorAndLeavesTheInstanceEmpty()
    {
        using var world = new TestWorld();
        var host = world.Add<Host>();
        var helper = new ResourcesInstantiationHelper("Props/Missing");

        host.StartRoutine(helper.LoadAndInstantiateAsync(null, Vector3.Zero, Quaternion.Identity));
        world.Frames(2);

        Assert.Null(helper.instance);
        Assert.True(world.Logs.Contains(LogLevel.Error, "Props/Missing"));
        // After a failed load the routine has to end, not keep waiting for a template that will
        // never come.
        Assert.Equal(0, world.Runtime.RoutineCount);
    }
}
