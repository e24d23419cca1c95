namespace CityDrive.Engine;

/// <summary>
/// Where in a content file something is, for error messages: a text or an earlier place, an
/// optional member and an optional index, joined only when a message needs it, so loading good
/// content builds no such strings. Earlier places are kept in a table of the thread's build,
/// so a deep place costs an entry there rather than an object of its own.
/// </summary>
internal readonly struct ContentPlace
{
    // The places a place of more than one step builds on; kept while a build runs on this thread.
    [ThreadStatic]
    private static ContentPlace[]? table;

    [ThreadStatic]
    private static int used;

    [ThreadStatic]
    private static int builds;

    private readonly string? text;
    private readonly int earlier;
    private readonly string? separator;
    private readonly string? member;
    private readonly int index;

    private ContentPlace(string? text, int earlier, string? separator, string? member, int index)
    {
        this.text = text;
        this.earlier = earlier;
        this.separator = separator;
        this.member = member;
        this.index = index;
    }

    public static implicit operator ContentPlace(string text) => new(text, -1, null, null, -1);

    /// <summary>A member of this place: "place.member" ("place/member" with a slash).</summary>
    public ContentPlace Dot(string name, string separator = ".") =>
        member is null && index < 0 ? new ContentPlace(text, earlier, separator, name, -1) : Kept().With(separator, name, -1);

    /// <summary>
    /// This place as the start of the places below it: kept once here, so that each of them (a
    /// component's fields, an object's parts) is made without an entry of its own.
    /// </summary>
    public ContentPlace Prefix() => member is null && index < 0 ? this : Kept();

    /// <summary>An element of this place: "place[i]".</summary>
    public ContentPlace At(int i) => index < 0 ? new ContentPlace(text, earlier, separator, member, i) : Kept().With(null, null, i);

    /// <summary>A build starts on this thread; places it makes stay readable until the last build of the thread ends.</summary>
    public static void BeginBuild() => builds++;

    public static void EndBuild()
    {
        if (--builds == 0 && table is not null)
        {
            Array.Clear(table!, 0, used);
            used = 0;
        }
    }

    public override string ToString()
    {
        string start = earlier >= 0 && table is { } kept && earlier < used ? kept[earlier].ToString() : text ?? string.Empty;
        string joined = member is null ? start : start + separator + member;
        return index < 0 ? joined : joined + "[" + index + "]";
    }

    private ContentPlace With(string? separator, string? member, int index) => new(text, earlier, separator, member, index);

    /// <summary>This place as the start of a longer one: an entry of the table, or outside a build its text.</summary>
    private ContentPlace Kept()
    {
        if (builds == 0)
        {
            // Outside a build nothing would clear the table.
            return ToString();
        }
        table ??= new ContentPlace[256];
        if (used == table.Length)
        {
            Array.Resize(ref table, used * 2);
        }
        table[used] = this;
        return new ContentPlace(null, used++, null, null, -1);
    }
}
