namespace CityDrive.Engine;

/// <summary>
/// Pictures packed together and looked up by name. In the packaged resources:
/// "X.asset.json" = {"type": "SpriteAtlas", "fields": {"sprites": ["Icons/a", "Icons/b"]}}, each
/// entry a picture resource; or {"name": ..., "width": ..., "height": ...} records.
/// </summary>
public sealed class SpriteAtlas : ConfigAsset
{
    /// <summary>One packed picture written out in place.</summary>
    public sealed class Entry
    {
        public string name = string.Empty;
        public float width;
        public float height;
    }

    public Sprite[] sprites = Array.Empty<Sprite>();

    public Entry[] entries = Array.Empty<Entry>();

    private Dictionary<string, Sprite>? byName;

    public SpriteAtlas()
    {
    }

    public SpriteAtlas(string name, IEnumerable<Sprite> packed)
    {
        Name = name;
        sprites = packed.ToArray();
    }

    public int spriteCount => Index().Count;

    /// <summary>The picture of that name, or null (a missing name is the caller's to report).</summary>
    public Sprite? GetSprite(string name) =>
        name is not null && Index().TryGetValue(name, out var sprite) ? sprite : null;

    /// <summary>Every packed picture, in the order listed.</summary>
    public Sprite[] GetSprites() => Index().Values.ToArray();

    protected internal override void OnLoaded() => byName = null;

    private Dictionary<string, Sprite> Index()
    {
        if (byName is not null)
        {
            return byName;
        }
        var index = new Dictionary<string, Sprite>(StringComparer.Ordinal);
        foreach (var sprite in sprites)
        {
            // A listed picture that failed to load is left out; the first of a name wins.
            if (sprite is not null)
            {
                index.TryAdd(sprite.Name, sprite);
            }
        }
        foreach (var entry in entries)
        {
            if (entry is not null && !string.IsNullOrEmpty(entry.name))
            {
                index.TryAdd(entry.name, new Sprite(entry.name, entry.width, entry.height));
            }
        }
        byName = index;
        return index;
    }
}
