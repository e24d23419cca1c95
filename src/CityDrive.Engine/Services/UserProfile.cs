namespace CityDrive.Engine;

/// <summary>A game-services user as the service describes it; the picture may be missing at first and arrive later.</summary>
public sealed class UserProfile
{
    public UserProfile(string id, string userName, Texture2D? image = null)
    {
        Id = id;
        UserName = userName;
        Image = image;
    }

    public string Id { get; }

    public string UserName { get; }

    /// <summary>The user's picture; null until the service has it.</summary>
    public Texture2D? Image { get; set; }
}
