namespace CityDrive.Engine;

/// <summary>Content that cannot be read: a malformed scene, template or asset.</summary>
public sealed class ContentException : Exception
{
    public ContentException(string message)
        : base(message)
    {
    }

    public ContentException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
