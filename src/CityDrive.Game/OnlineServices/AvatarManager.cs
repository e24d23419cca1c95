/*
 * Turns a profile's picture into a sprite and hands it over through a callback. A request is
 * answered from a static dictionary keyed by profile id, or starts a routine that polls the
 * profile, stores the finished sprite and then calls back. The component exists to run those
 * routines, and the dictionary, being static, outlives it.
 */
using System.Collections;
using System.Numerics;
using CityDrive.Engine;

namespace CityDrive.Game.OnlineServices;

/// <summary>Pictures of game-services profiles, kept across scenes: a profile whose picture is still missing is looked at again every 2 s.</summary>
public class AvatarManager : Behaviour
{
    public const float CHECK_PERIOD = 2f;

    private static readonly Dictionary<string, Sprite> avatars = new(StringComparer.Ordinal);
    private static AvatarManager? instance;

    static AvatarManager()
    {
        ProcessState.Register(() =>
        {
            instance = null;
            avatars.Clear();
        });
    }

    public static AvatarManager Instance
    {
        get
        {
            // A destroyed instance counts as none, so the next access builds a new object, which
            // scene loads leave alone.
            if (instance is null || instance.IsDestroyed)
            {
                var obj = new SceneObject("AvatarManager");
                World.DontDestroyOnLoad(obj);
                instance = obj.AddComponent<AvatarManager>();
            }
            return instance;
        }
    }

    protected override void Start()
    {
        // A second live copy removes itself, so the routines stay on the first.
        if (instance is not null && instance != this && !instance.IsDestroyed)
        {
            World.Destroy(this);
            return;
        }
        instance = this;
    }

    public void GetAvatar(UserProfile profile, Action<Sprite, UserProfile> callback)
    {
        // On a hit the callback runs before this method returns; otherwise it runs from the
        // routine.
        if (avatars.TryGetValue(profile.Id, out var cached))
        {
            callback(cached, profile);
            return;
        }
        StartRoutine(WaitForImage(profile, callback));
    }

    private static IEnumerator WaitForImage(UserProfile profile, Action<Sprite, UserProfile> callback)
    {
        var wait = new WaitForSecondsRealtime(CHECK_PERIOD);
        while (profile.Image is null)
        {
            yield return wait;
        }
        var image = profile.Image;
        // The rectangle covers the whole image, and the pivot (0.5, 0.5) is its centre.
        var sprite = Sprite.Create(image, new RectF(Vector2.Zero, new Vector2(image.width, image.height)), new Vector2(0.5f, 0.5f), 100f);
        avatars[profile.Id] = sprite;
        callback(sprite, profile);
    }
}
