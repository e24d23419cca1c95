namespace CityDrive.Engine;

/// <summary>
/// Where in a content file something is, for error messages: a text, an optional member and
/// an optional index, joined only when a message needs it, so loading good content builds no
/// such strings.
/// </summary>
internal readonly struct ContentPlace
{
    private readonly string text;
    private readonly string? separator;
    private readonly string? member;
    private readonly int index;

    private ContentPlace(string text, string? separator, string? member, int index)
    {
        this.text = text;
        this.separator = separator;
        this.member = member;
        this.index = index;
    }

    public static implicit operator ContentPlace(string text) => new(text, null, null, -1);

    /// <summary>A member of this place: "place.member" ("place/member" with a slash).</summary>
    public ContentPlace Dot(string name, string separator = ".") =>
        member is null && index < 0 ? new ContentPlace(text, separator, name, -1) : new ContentPlace(ToString(), separator, name, -1);

    /// <summary>An element of this place: "place[i]".</summary>
    public ContentPlace At(int i) => index < 0 ? new ContentPlace(text, separator, member, i) : new ContentPlace(ToString(), null, null, i);

    public override string ToString()
    {
        string joined = member is null ? text : text + separator + member;
        return index < 0 ? joined : joined + "[" + index + "]";
    }
}
