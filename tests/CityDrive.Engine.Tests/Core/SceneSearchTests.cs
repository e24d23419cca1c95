/*
 * Compares the engine's type searches with a slow reference that walks the scene trees. Walk and
 * Visit build the expected list, and AssertSameAsWalk compares it with World.FindObjectsOfType and
 * World.FindObjectOfType for several types, with and without inactive objects. Tests change the
 * hierarchy, by seeded random edits or by waves of destroys, and call AssertSameAsWalk after each
 * batch. Order counts in these comparisons, so finding the right components in the wrong sequence
 * fails as well.
 */
using CityDrive.Engine.Testing;

namespace CityDrive.Engine.Tests;

/// <summary>
/// Searches of the loaded scenes for a type answer from the components listed by type; whatever
/// happened to the hierarchy, they must give what a walk of every root in hierarchy order gives.
/// </summary>
public class SceneSearchTests
{
    /// <summary>
    /// Shared by Marker, its subclass and the unrelated Plain, so a search by interface has to
    /// merge components listed under different classes into one order.
    /// </summary>
    private interface IMarked
    {
    }

    private class Marker : Behaviour, IMarked
    {
    }

    /// <summary>
    /// A search for Marker must find these too, and a search for OtherMarker must leave plain
    /// markers out.
    /// </summary>
    private sealed class OtherMarker : Marker
    {
    }

    /// <summary>
    /// Derives from Component directly and not from Behaviour, so the search is tested on both
    /// kinds.
    /// </summary>
    private sealed class Plain : Component, IMarked
    {
    }

    /// <summary>The reference answer: every root of the scenes searched, pre-order, own components before children's.</summary>
    private static List<T> Walk<T>(Runtime runtime, bool includeInactive) where T : class
    {
        var result = new List<T>();
        // The persistent scene goes last, after the loaded scenes in their load order; the search
        // must give the same sequence.
        var scenes = runtime.Scenes.LoadedScenes.Append(runtime.Scenes.Persistent);
        foreach (var scene in scenes)
        {
            foreach (var root in scene.RootObjects)
            {
                Visit(root, result, includeInactive);
            }
        }
        return result;
    }

    private static void Visit<T>(SceneObject obj, List<T> result, bool includeInactive) where T : class
    {
        // Leaves out the whole subtree at once, which is right because nothing below an inactive
        // object is active in the hierarchy.
        if (!includeInactive && !obj.ActiveInHierarchy)
        {
            return;
        }
        foreach (var c in obj.Components)
        {
            // Destroyed components can still be in the list when a check runs before the next
            // frame, so they are passed over here.
            if (c is T match && !c.IsDestroyed)
            {
                result.Add(match);
            }
        }
        foreach (var child in obj.Transform.Children)
        {
            Visit(child.SceneObject, result, includeInactive);
        }
    }

    /// <summary>
    /// Assert.Equal compares the lists element by element in order. The single-object searches must
    /// return the very instance the walk meets first, or null when it meets none.
    /// </summary>
    private static void AssertSameAsWalk(Runtime runtime)
    {
        foreach (bool inactive in new[] { false, true })
        {
            Assert.Equal(Walk<Marker>(runtime, inactive), World.FindObjectsOfType<Marker>(inactive));
            Assert.Equal(Walk<OtherMarker>(runtime, inactive), World.FindObjectsOfType<OtherMarker>(inactive));
            Assert.Equal(Walk<IMarked>(runtime, inactive), World.FindObjectsOfType<IMarked>(inactive));
            Assert.Equal(Walk<Plain>(runtime, inactive), World.FindObjectsOfType<Plain>(inactive));
            Assert.Same(Walk<Marker>(runtime, inactive).FirstOrDefault(), World.FindObjectOfType<Marker>(inactive));
            Assert.Same(Walk<IMarked>(runtime, inactive).FirstOrDefault(), World.FindObjectOfType<IMarked>(inactive));
            Assert.Same(Walk<OtherMarker>(runtime, inactive).FirstOrDefault(), World.FindObjectOfType<OtherMarker>(inactive));
        }
    }

    [Theory]
    [InlineData(1, 6)]
    [InlineData(2, 12)]
    [InlineData(3, 40)]
    [InlineData(4, 90)]
    public void AnswersAsAWalkOfTheScenesDoesAfterTheHierarchyChanges(int seed, int objects)
    {
        using var world = new TestWorld();
        // A fixed seed repeats the same sequence of choices, so a failing row can be run again as
        // it was.
        var random = new Random(seed);
        var all = new List<SceneObject>();
        for (int i = 0; i < objects; i++)
        {
            // Made in one order, parented in another, so hierarchy order is not creation order.
            var parent = all.Count > 0 && random.Next(3) > 0 ? all[random.Next(all.Count)] : null;
            var obj = world.Create("O" + i, parent);
            all.Add(obj);
            switch (random.Next(5))
            {
                case 0:
                    obj.AddComponent<Marker>();
                    break;
                case 1:
                    // Two matches on one object, with the subclass first, so the order of
                    // components within an object is tested as well.
                    obj.AddComponent<OtherMarker>();
                    obj.AddComponent<Marker>();
                    break;
                case 2:
                    obj.AddComponent<Plain>();
                    break;
            }
        }
        AssertSameAsWalk(world.Runtime);

        for (int round = 0; round < 4; round++)
        {
            // The number of edits grows with the scene: 6 objects get 3 edits a round, 90 get 31.
            for (int i = 0; i < objects / 3 + 1; i++)
            {
                var obj = all[random.Next(all.Count)];
                // Destroyed objects stay in the list, so a draw may hit one; that edit is skipped
                // and not drawn again.
                if (obj.IsDestroyed)
                {
                    continue;
                }
                switch (random.Next(6))
                {
                    case 0:
                        obj.SetActive(!obj.ActiveSelf);
                        break;
                    case 1:
                        var parent = all[random.Next(all.Count)];
                        // Hanging an object below its own descendant would close a loop in the
                        // tree, so such a draw changes nothing.
                        if (!parent.IsDestroyed && !parent.Transform.IsChildOf(obj.Transform))
                        {
                            obj.Transform.SetParent(parent.Transform);
                        }
                        break;
                    case 2:
                        obj.Transform.SetParent(null);
                        break;
                    case 3:
                        // The type test also accepts OtherMarker, so on an object with both the
                        // subclass component goes first.
                        if (obj.Components.OfType<Marker>().FirstOrDefault() is { } marker)
                        {
                            World.Destroy(marker);
                        }
                        break;
                    case 4:
                        // Moves the tree to the persistent scene, and with it to the end of the
                        // expected order.
                        World.DontDestroyOnLoad(obj);
                        break;
                    default:
                        // Destroys an object in one of four draws that land here, about one edit
                        // in 24, and otherwise adds a marker.
                        if (random.Next(4) == 0)
                        {
                            World.Destroy(obj);
                        }
                        else
                        {
                            obj.AddComponent<Marker>();
                        }
                        break;
                }
            }
            // No frame runs between the edits and this check, so the search must already be right
            // before any end-of-frame work.
            AssertSameAsWalk(world.Runtime);
        }
    }

    [Fact]
    public void AfterAnUnloadsWorthOfDestroysTheIndexHoldsExactlyTheLiveComponentsAndFindsThemInOrder()
    {
        using var world = new TestWorld();
        var objects = Enumerable.Range(0, 60).Select(i => world.Create("O" + i)).ToList();
        // Counts from the test's own list, independently of the index. Objects added in a round
        // must join the list before this is called.
        int LiveMarkers() => objects.Count(o => !o.IsDestroyed && o.GetComponent<Marker>() is not null);
        foreach (var obj in objects)
        {
            obj.AddComponent<Marker>();
        }
        // From the front, as an unload goes: the holes are everywhere but at the end.
        for (int round = 0; round < 3; round++)
        {
            // The index is the position in the full list, destroyed objects included. In round 0
            // this takes 1, 2, 4, 5 and so on up to 44, leaving multiples of three and the tail.
            // ToList settles the choice before the first destroy.
            foreach (var obj in objects.Where((o, i) => !o.IsDestroyed && i % 3 != round).Take(round == 0 ? 30 : 12).ToList())
            {
                World.Destroy(obj);
            }
            world.Step();
            AssertSameAsWalk(world.Runtime);
            // A correct search result could hide dead entries that are merely skipped, so the size
            // of the index is checked too. After the first wave it is 60 - 30 = 30.
            Assert.Equal(LiveMarkers(), world.Runtime.Components.ListedCount(typeof(Marker)));
            // Added after the holes were closed up, and destroyed again: each leaves the index as it came.
            var added = Enumerable.Range(0, 10).Select(i => world.Create("N" + round + "." + i)).ToList();
            foreach (var obj in added)
            {
                obj.AddComponent<Marker>();
            }
            objects.AddRange(added);
            // One loses its component and the other its whole object, so ten additions leave eight
            // markers: 30 becomes 38 in round 0.
            World.Destroy(added[0].GetComponent<Marker>());
            World.Destroy(added[^1]);
            world.Step();
            AssertSameAsWalk(world.Runtime);
            Assert.Equal(LiveMarkers(), world.Runtime.Components.ListedCount(typeof(Marker)));
        }
    }

    [Fact]
    public void ASceneLoadedBesideOthersIsSearchedInLoadOrderAndTheKeptObjectsLast()
    {
        using var world = new TestWorld();
        world.Content.Add("build.json", """{"scenes": ["A", "B"]}""");
        world.Content.Add("Scenes/A.scene.json", "{\"objects\": [{\"name\": \"InA\", \"components\": [{\"type\": \"" + typeof(Marker).FullName + "\"}]}]}");
        world.Content.Add("Scenes/B.scene.json", "{\"objects\": [{\"name\": \"InB\", \"components\": [{\"type\": \"" + typeof(Marker).FullName + "\"}]}]}");
        var kept = world.Create("Kept");
        kept.AddComponent<Marker>();
        // Has to come before the single load of B, which would otherwise destroy the object along
        // with the scene it was made in.
        World.DontDestroyOnLoad(kept);
        // B is loaded before A although the build list names A first, so the expected order can
        // only come from the loading.
        world.Runtime.Scenes.LoadScene("B");
        world.Runtime.Scenes.LoadScene("A", LoadSceneMode.Additive);

        var found = World.FindObjectsOfType<Marker>();

        Assert.Equal(new[] { "InB", "InA", "Kept" }, found.Select(m => m.Name));
        Assert.Equal("InB", World.FindObjectOfType<Marker>()!.Name);
        AssertSameAsWalk(world.Runtime);
    }
}
