/*
 * Checks how PrefabPool lends out instances of a template, takes them back, and copes with
 * instances or a pool object that have been destroyed. Each test opens its own TestWorld and
 * drives the pool through its static methods. An instance is free again once it is inactive, and
 * `Entries` lists what the pool has made for each template, so its count tells a reused instance
 * from a newly built one.
 */
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.Core;

namespace CityDrive.Game.Tests.Core;

public class PrefabPoolTests
{
    /// <summary>
    /// Each call parses a new template object, so a test that expects reuse keeps one in a variable
    /// and passes that same object every time.
    /// </summary>
    private static ObjectTemplate Template(string name = "Marker") =>
        ObjectTemplate.FromJson(name, "{\"name\": \"" + name + "\", \"children\": [{\"name\": \"Icon\"}]}");

    [Fact]
    public void FirstInstantiateCreatesThePoolObject()
    {
        using var world = new TestWorld();

        var obj = PrefabPool.Instantiate(Template());

        Assert.NotNull(World.Find(PrefabPool.OBJECT_NAME));
        Assert.True(obj.ActiveSelf);
        Assert.Equal(Vector3.Zero, obj.Transform.Position);
    }

    [Fact]
    public void ReturnedInstancesAreHandedOutAgainWithTheNewParentAndPose()
    {
        using var world = new TestWorld();
        var template = Template();
        var parent = world.Create("Parent");
        parent.Transform.Position = new Vector3(10f, 0f, 0f);

        var first = PrefabPool.Instantiate(template);
        var second = PrefabPool.Instantiate(template);
        // Returning an instance deactivates it and moves it beneath the pool object. `second` is
        // still out, so the next request can only be met by `first` or by a third instance, and
        // the final count of 2 rules out the latter.
        PrefabPool.Destroy(template, first);
        Assert.False(first.ActiveSelf);
        Assert.Equal(PrefabPool.OBJECT_NAME, first.Transform.Parent!.Name);

        var rotation = Maths.Euler(0f, 90f, 0f);
        var again = PrefabPool.Instantiate(template, new Vector3(1f, 2f, 3f), rotation, parent.Transform);

        Assert.NotSame(first, second);
        Assert.Same(first, again);
        Assert.True(again.ActiveSelf);
        Assert.Same(parent.Transform, again.Transform.Parent);
        // The pose is in world space: the parent sits at x = 10, so a position taken as local
        // would end up at x = 11. The tolerance allows for rounding on the way through the
        // parent's space.
        Assert.True(Vector3.Distance(new Vector3(1f, 2f, 3f), again.Transform.Position) < 1e-4f);
        Assert.Equal(2, PrefabPool.Entries[template].Count);
    }

    [Fact]
    public void AnInstanceItsCallerDeactivatesIsFreeAgain()
    {
        using var world = new TestWorld();
        var template = Template();
        var first = PrefabPool.Instantiate(template);

        // Nothing is handed back through the pool here; being inactive is enough to make the
        // instance free.
        first.SetActive(false);

        Assert.Same(first, PrefabPool.Instantiate(template));
    }

    [Fact]
    public void DestroyedEntriesAreSkippedAndANewInstanceIsMade()
    {
        using var world = new TestWorld();
        var template = Template();
        var first = PrefabPool.Instantiate(template);
        PrefabPool.Destroy(first);
        // The instance is free when it is destroyed, so the pool meets a dead entry on its next
        // search. The entry stays in the list, which is why the count is 2 afterwards.
        World.Destroy(first);

        var next = PrefabPool.Instantiate(template);

        Assert.NotSame(first, next);
        Assert.True(next.Exists());
        Assert.Equal(2, PrefabPool.Entries[template].Count);
    }

    [Fact]
    public void ObjectsThePoolNeverMadeOrUnderTheWrongTemplateAreDestroyed()
    {
        using var world = new TestWorld();
        var template = Template();
        var other = Template("Other");
        var pooled = PrefabPool.Instantiate(template);
        var stranger = world.Create("Stranger");

        // `pooled` was made from `template`, so handing it back under `other` finds no match and
        // destroys it instead of keeping it for reuse.
        PrefabPool.Destroy(other, pooled);
        PrefabPool.Destroy(stranger);

        Assert.False(pooled.Exists());
        Assert.False(stranger.Exists());
    }

    [Fact]
    public void ASecondPoolRemovesItselfAndTheFirstKeepsItsInstances()
    {
        using var world = new TestWorld();
        var template = Template();
        var kept = PrefabPool.Instantiate(template);
        PrefabPool.Destroy(template, kept);
        var first = PrefabPool.Instance;

        // The second pool finds an instance already in place and destroys its whole scene object
        // as it is added. `kept` was returned beforehand, so getting it once more shows that the
        // first pool's free instances survived.
        var second = world.Create("Scene pool");
        second.AddComponent<PrefabPool>();

        Assert.False(second.Exists());
        Assert.Same(first, PrefabPool.Instance);
        Assert.Same(kept, PrefabPool.Instantiate(template));
    }

    [Fact]
    public void ADestroyedPoolIsReplacedOnNextUse()
    {
        using var world = new TestWorld();
        var template = Template();
        PrefabPool.Instantiate(template);
        var old = PrefabPool.Instance;

        World.Destroy(old.SceneObject);
        PrefabPool.Instantiate(template);

        Assert.NotSame(old, PrefabPool.Instance);
        Assert.True(PrefabPool.Instance.Exists());
    }
}
