/*
 * Checks how the player's repeated search for interactive objects adds buttons to the canvas and
 * takes them away. Street sets up a canvas, a door and a player who searches within 3 m, and its
 * Thumb method adds further objects. The tests move or switch off the player, run the world long
 * enough for another search, then compare what the canvas shows with the player's
 * interactiveThumbs. The two should agree after each change.
 */
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.City;
using CityDrive.Game.Core;
using CityDrive.Game.UI;

namespace CityDrive.Game.Tests.City;

public class InteractionSearchTests
{
    private const int InteractiveLayer = 11;

    /// <summary>
    /// The id "b" is also the ref through which the image field finds the Image on the same object,
    /// so both must change together.
    /// </summary>
    private const string ButtonTemplate =
        "{\"name\": \"ThumbButton\", \"id\": \"b\", \"components\": [{\"type\": \"RectTransform\"}, {\"type\": \"Image\"}, {\"type\": \"Button\"}," +
        " {\"type\": \"InteractiveThumbButton\", \"fields\": {\"image\": {\"ref\": \"b\", \"component\": \"Image\"}}}]}";

    /// <summary>The interaction canvas, the player with a 3 m search, and a door button 2 m ahead.</summary>
    private sealed class Street : IDisposable
    {
        public readonly TestWorld World = new();
        public readonly InteractiveCanvas Canvas;
        public readonly PlayerBehaviour Player;
        public readonly ButtonThumb Door;

        public Street()
        {
            World.Add<Camera>("Camera");
            var canvas = World.Create("InteractiveCanvas");
            // The canvas stays inactive until its template is set, so that its components wake
            // with the field filled in. The player and the thumbs are built the same way.
            canvas.SetActive(false);
            canvas.AddComponent<RectTransform>();
            canvas.AddComponent<Canvas>();
            Canvas = canvas.AddComponent<InteractiveCanvas>();
            Canvas.defaultTemplate = ObjectTemplate.FromJson("ThumbButton", ButtonTemplate);
            canvas.SetActive(true);

            Door = Thumb("Door", new Vector3(0f, 0f, 2f));

            var player = World.Create("Player");
            player.SetActive(false);
            Player = player.AddComponent<PlayerBehaviour>();
            Player.radius = 3f;
            player.SetActive(true);
        }

        public ButtonThumb Thumb(string name, Vector3 position)
        {
            var obj = World.Create(name);
            obj.SetActive(false);
            obj.Transform.Position = position;
            var target = obj.AddComponent<InteractiveObject>();
            // The collider and ButtonThumb sit on a child at the parent's position, while
            // InteractiveObject is on the parent; attachedObject ties the two together.
            var thumbObject = World.Create("Thumb", obj);
            thumbObject.Layer = InteractiveLayer;
            thumbObject.AddComponent<SphereCollider>().radius = 0.5f;
            var thumb = thumbObject.AddComponent<ButtonThumb>();
            thumb.attachedObject = target;
            obj.SetActive(true);
            return thumb;
        }

        public void Dispose() => World.Dispose();
    }

    [Fact]
    public void ButtonsComeWhenTheirObjectIsInReachAndGoWhenThePlayerWalksAway()
    {
        using var street = new Street();

        street.World.Run(0.7f);
        Assert.True(street.Canvas.IsThumbShown(street.Door));
        // This is the player's search radius, not the 2 m to the door.
        Assert.Equal(3f, CameraTargetV2.ClosestDistance);
        Assert.Same(street.Door, Assert.Single(street.Player.interactiveThumbs).Value);

        // The door is now 18 m away, far outside the 3 m radius, and 0.34 s must be enough for the
        // search to drop it.
        street.Player.Transform.Position = new Vector3(0f, 0f, 20f);
        street.World.Run(0.34f);
        Assert.False(street.Canvas.IsThumbShown(street.Door));
        Assert.Empty(street.Player.interactiveThumbs);

        // About 1.4 m from the player's new place, so the search has to work there as well,
        // without bringing the door back.
        var shop = street.Thumb("Shop", new Vector3(1f, 0f, 21f));
        street.World.Run(0.7f);
        Assert.True(street.Canvas.IsThumbShown(shop));
        Assert.False(street.Canvas.IsThumbShown(street.Door));
    }

    [Fact]
    public void CollidersWithoutAButtonOrOnLayerZeroAreNeverAdded()
    {
        using var street = new Street();
        // Wall and floor thumb are both 1 m from the player, well in reach. The wall has the right
        // layer but no ButtonThumb; the floor thumb has one but lies on layer 0.
        var wall = street.World.Create("Wall");
        wall.Layer = InteractiveLayer;
        wall.Transform.Position = new Vector3(1f, 0f, 0f);
        wall.AddComponent<BoxCollider>();
        var floorThumb = street.Thumb("Floor", new Vector3(-1f, 0f, 0f));
        floorThumb.SceneObject.Layer = 0;

        street.World.Run(1.5f);

        Assert.Equal(new[] { street.Door }, street.Player.interactiveThumbs.Values);
        Assert.False(street.Canvas.IsThumbShown(floorThumb));
    }

    [Fact]
    public void PuttingThePlayerAwayHidesEveryButtonAndStopsTheSearch()
    {
        using var street = new Street();
        street.World.Run(0.7f);
        Assert.Equal(1, street.Canvas.ShownCount);

        // The buttons must go during this call, since the checks follow without a world step.
        street.Player.SceneObject.SetActive(false);
        Assert.Equal(0, street.Canvas.ShownCount);
        Assert.Empty(street.Player.interactiveThumbs);

        // One second is longer than the 0.7 s in which the door was found above, so a search still
        // running would show it again.
        street.World.Run(1f);
        Assert.Equal(0, street.Canvas.ShownCount);
    }
}
