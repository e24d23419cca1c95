using System.Numerics;
using CityDrive.Engine;

namespace CityDrive.Game.OnlineServices;

/// <summary>
/// The scene's avatar service: a room member or a game-services user id becomes a picture, the
/// placeholder first, then the user's own picture, kept per id. Also answers the signed-in user's
/// e-mail address.
/// </summary>
public class NetworkUtility : Behaviour
{
    /// <summary>Longest user id asked for; a peer names the id, so anything longer is not looked up.</summary>
    public const int MAX_ID_LENGTH = 64;

    /// <summary>Most pictures kept; past it pictures are still handed out, only not kept.</summary>
    public const int MAX_CACHED = 128;

    public Sprite? imagePlaceholder;

    public readonly Dictionary<string, Sprite> imageCache = new(StringComparer.Ordinal);

    static NetworkUtility()
    {
        ProcessState.Register(() => Instance = null);
    }

    public static NetworkUtility? Instance { get; private set; }

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    /// <summary>The member's picture: the signed-in user's own for the local member, else by its "social_id", else the placeholder.</summary>
    public void GetAvatar(VantorNetwork.NetworkPlayer? member, Action<Sprite?> callback)
    {
        if (member is not null && member.Player.IsLocal && SignedIn() && GameServices.Client.LocalUser?.Image is { } own)
        {
            callback(CreateSprite(own));
            return;
        }
        string id = member?.SocialID ?? string.Empty;
        if (member is not null && !member.Player.IsLocal && id.Length > 0)
        {
            GetAvatar(id, callback);
            return;
        }
        callback(imagePlaceholder);
    }

    /// <summary>A user's picture by game-services id; the placeholder comes first while it loads.</summary>
    public void GetAvatar(string userId, Action<Sprite?> callback)
    {
        if (imageCache.TryGetValue(userId ?? string.Empty, out var cached))
        {
            callback(cached);
            return;
        }
        if (!SignedIn() || string.IsNullOrEmpty(userId) || userId.Length > MAX_ID_LENGTH)
        {
            callback(imagePlaceholder);
            return;
        }
        callback(imagePlaceholder);
        try
        {
            GameServices.Client.LoadUsers(new[] { userId }, profiles =>
            {
                var image = profiles.FirstOrDefault(p => p.Image is not null)?.Image;
                if (image is null || IsDestroyed)
                {
                    return;
                }
                var sprite = CreateSprite(image);
                if (imageCache.Count < MAX_CACHED)
                {
                    imageCache.TryAdd(userId, sprite);
                }
                callback(imageCache.TryGetValue(userId, out var kept) ? kept : sprite);
            });
        }
        catch (Exception ex) when (ex is InvalidOperationException or NotSupportedException or ArgumentException)
        {
            Log.Warning("Cannot load the avatar of " + userId + ": " + ex.Message);
            callback(imagePlaceholder);
        }
    }

    /// <summary>The signed-in game-services user's e-mail address; empty while signed out or with no runtime.</summary>
    public static string GetUserEmail()
    {
        if (Runtime.CurrentOrNull is null)
        {
            return string.Empty;
        }
        var client = GameServices.Client;
        return client.IsSignedIn ? client.UserEmail ?? string.Empty : string.Empty;
    }

    /// <summary>A picture over the whole texture, pivot at the centre.</summary>
    public static Sprite CreateSprite(Texture2D texture) =>
        Sprite.Create(texture, new RectF(Vector2.Zero, new Vector2(texture.width, texture.height)), new Vector2(0.5f, 0.5f));

    private static bool SignedIn() => Runtime.CurrentOrNull is not null && GameServices.Client.IsSignedIn;
}
