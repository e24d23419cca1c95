using System.Xml;
using CityDrive.Engine;

namespace CityDrive.Game.UI;

/// <summary>
/// The table format: an XML text resource with the root element "data" and one "text" element per
/// entry, its id in the attribute "id" and its value as the element's text. Entries are found by
/// walking the elements, never by a path query built from an id, so any id text is safe.
/// </summary>
public static class LocalizationXmlUtil
{
    public const string BASE_ELEMENT_NAME = "data";
    public const string LANG_ELEMENT_NAME = "text";
    public const string ID_ATTRIBUTE_NAME = "id";

    /// <summary>The path query an entry answers to, for the authoring tool's reference; lookups do not build queries.</summary>
    public const string NODE_FORMAT = "data/text[@id = '{0}']";

    public const string FILENAME_PATH_FORMAT = "Assets/LocalizationWizard/Resources/{0}.xml";

    /// <summary>The informational message of saves and deletes, which only the authoring editor carries out.</summary>
    public const string EDITOR_ONLY_MESSAGE = "Saving language data is available in the editor only.";

    public enum FileMode
    {
        CREATE = 0,
        REWRITE = 1,
    }

    // Tables are packaged data, but parse them as untrusted text all the same: no DTDs, no external entities.
    private static readonly XmlReaderSettings ReaderSettings = new()
    {
        DtdProcessing = DtdProcessing.Prohibit,
        XmlResolver = null,
        IgnoreProcessingInstructions = true,
    };

    /// <summary>
    /// The parsed table at the resource name; none when the resource does not exist, and none with
    /// a logged error when it is not a well-formed table. The text resource is released after parsing.
    /// </summary>
    public static XmlDocument? LoadFile(string name)
    {
        var asset = Resources.Load<TextAsset>(name);
        if (asset is null)
        {
            return null;
        }
        try
        {
            // Every scene load reads its tables again: the same bytes give the table parsed before,
            // for as long as nothing has changed that table.
            var kept = parsed ??= new Dictionary<string, (byte[] Bytes, XmlDocument Document)>(StringComparer.Ordinal);
            if (kept.TryGetValue(name, out var known) && known.Bytes.AsSpan().SequenceEqual(asset.Bytes))
            {
                return known.Document;
            }
            var document = Parse(asset.Text, name);
            if (document is not null)
            {
                kept[name] = (asset.Bytes, document);
                XmlNodeChangedEventHandler changed = (_, _) => Forget(name, document);
                document.NodeInserting += changed;
                document.NodeRemoving += changed;
                document.NodeChanging += changed;
            }
            return document;
        }
        finally
        {
            Resources.Unload(asset);
        }
    }

    // Tables parsed on this thread, by resource name, with the bytes they were parsed from.
    [ThreadStatic]
    private static Dictionary<string, (byte[] Bytes, XmlDocument Document)>? parsed;

    // The id lookups of tables in use, each dropped when its table changes.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<XmlDocument, IReadOnlyDictionary<string, string>> lookups = new();

    static LocalizationXmlUtil()
    {
        ProcessState.Register(() => parsed = null);
    }

    private static void Forget(string name, XmlDocument document)
    {
        if (parsed is { } kept && kept.TryGetValue(name, out var known) && known.Document == document)
        {
            kept.Remove(name);
        }
    }

    /// <summary>A table from its text; none (logged) when it is not well-formed XML with a "data" root.</summary>
    public static XmlDocument? Parse(string text, string name)
    {
        var document = new XmlDocument { XmlResolver = null };
        try
        {
            using var reader = XmlReader.Create(new StringReader(text), ReaderSettings);
            document.Load(reader);
        }
        catch (XmlException ex)
        {
            Log.Error("Cannot parse localization table " + name + ": " + ex.Message);
            return null;
        }
        if (document.DocumentElement?.Name != BASE_ELEMENT_NAME)
        {
            Log.Error("Localization table " + name + " has no " + BASE_ELEMENT_NAME + " root element.");
            return null;
        }
        return document;
    }

    /// <summary>An empty table: the XML declaration and an empty "data" element.</summary>
    public static XmlDocument CreateEmpty()
    {
        var document = new XmlDocument { XmlResolver = null };
        document.AppendChild(document.CreateXmlDeclaration("1.0", "utf-8", null));
        document.AppendChild(document.CreateElement(BASE_ELEMENT_NAME));
        return document;
    }

    /// <summary>The text of the first entry with the id (ids compare exactly), or none.</summary>
    public static string? GetValue(XmlDocument? document, string id) => FindEntry(document, id)?.InnerText;

    /// <summary>Every entry's id and text; where an id repeats, its first entry in the document wins.</summary>
    public static Dictionary<string, string> CreateLookup(XmlDocument? document)
    {
        var lookup = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var entry in Entries(document))
        {
            if (entry.GetAttributeNode(ID_ATTRIBUTE_NAME) is { } id)
            {
                lookup.TryAdd(id.Value, entry.InnerText);
            }
        }
        return lookup;
    }

    /// <summary>
    /// The id lookup of a table, made once and shared by every reader of the same table (a scene
    /// load wakes several managers over the tables parsed before); made again after the table changes.
    /// </summary>
    internal static IReadOnlyDictionary<string, string> LookupOf(XmlDocument document)
    {
        if (lookups.TryGetValue(document, out var known))
        {
            return known;
        }
        var lookup = CreateLookup(document);
        lookups.AddOrUpdate(document, lookup);
        XmlNodeChangedEventHandler? changed = null;
        changed = (_, _) =>
        {
            lookups.Remove(document);
            document.NodeInserting -= changed;
            document.NodeRemoving -= changed;
            document.NodeChanging -= changed;
        };
        document.NodeInserting += changed;
        document.NodeRemoving += changed;
        document.NodeChanging += changed;
        return lookup;
    }

    /// <summary>The first "text" element under the root "data" whose id attribute equals the id.</summary>
    public static XmlElement? FindEntry(XmlDocument? document, string id)
    {
        foreach (var entry in Entries(document))
        {
            if (entry.GetAttributeNode(ID_ATTRIBUTE_NAME) is { } attribute && string.Equals(attribute.Value, id, StringComparison.Ordinal))
            {
                return entry;
            }
        }
        return null;
    }

    /// <summary>
    /// Writes a value: an existing entry loses its attributes and content and gets the id and the
    /// new text; a new entry is made otherwise. Either way the entry becomes the first child of "data".
    /// </summary>
    public static void SetValue(XmlDocument document, string id, string text)
    {
        ArgumentNullException.ThrowIfNull(document);
        var root = document.DocumentElement ?? (XmlElement)document.AppendChild(document.CreateElement(BASE_ELEMENT_NAME))!;
        var entry = FindEntry(document, id);
        if (entry is null)
        {
            entry = document.CreateElement(LANG_ELEMENT_NAME);
        }
        else
        {
            entry.RemoveAll();
            entry.ParentNode!.RemoveChild(entry);
        }
        entry.SetAttribute(ID_ATTRIBUTE_NAME, id);
        entry.InnerText = text;
        if (root.FirstChild is null)
        {
            root.AppendChild(entry);
        }
        else
        {
            root.InsertBefore(entry, root.FirstChild);
        }
    }

    /// <summary>Removes the first entry with the id; false when there was none.</summary>
    public static bool RemoveValue(XmlDocument? document, string id)
    {
        var entry = FindEntry(document, id);
        if (entry is null)
        {
            return false;
        }
        entry.ParentNode!.RemoveChild(entry);
        return true;
    }

    /// <summary>The first attribute's value of every child with attributes of the first "data" element, in document order.</summary>
    public static List<string> GetKeys(XmlDocument? document)
    {
        var keys = new List<string>();
        var root = document?.GetElementsByTagName(BASE_ELEMENT_NAME).OfType<XmlElement>().FirstOrDefault();
        if (root is null)
        {
            return keys;
        }
        foreach (XmlNode child in root.ChildNodes)
        {
            if (child.Attributes is { Count: > 0 } attributes)
            {
                keys.Add(attributes[0].Value);
            }
        }
        return keys;
    }

    /// <summary>The ids of several tables, each once, in first-seen order.</summary>
    public static List<string> GetKeys(IEnumerable<XmlDocument?> documents)
    {
        var keys = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var document in documents)
        {
            foreach (var key in GetKeys(document))
            {
                if (seen.Add(key))
                {
                    keys.Add(key);
                }
            }
        }
        return keys;
    }

    /// <summary>The id attribute of every child of the root that has one (the element list is logged).</summary>
    public static List<string> GetValues(XmlDocument? document)
    {
        var values = new List<string>();
        var root = document?.DocumentElement;
        if (root is null)
        {
            return values;
        }
        var names = new List<string>();
        foreach (XmlNode child in root.ChildNodes)
        {
            names.Add(child.Name);
            if (child is XmlElement element && element.GetAttributeNode(ID_ATTRIBUTE_NAME) is { } id)
            {
                values.Add(id.Value);
            }
        }
        Log.Info("Localization elements: " + string.Join(", ", names));
        return values;
    }

    /// <summary>Saving is an authoring operation: at run time it only says so and returns the document.</summary>
    public static XmlDocument? Save(XmlDocument? document, string fileName, FileMode mode = FileMode.REWRITE)
    {
        Log.Info(EDITOR_ONLY_MESSAGE);
        return document;
    }

    /// <summary>Deleting a table file is an authoring operation: nothing happens at run time.</summary>
    public static bool DeleteFile(string fileName) => true;

    private static IEnumerable<XmlElement> Entries(XmlDocument? document)
    {
        var root = document?.DocumentElement;
        if (root is null || root.Name != BASE_ELEMENT_NAME)
        {
            yield break;
        }
        foreach (XmlNode child in root.ChildNodes)
        {
            if (child is XmlElement { Name: LANG_ELEMENT_NAME } element)
            {
                yield return element;
            }
        }
    }
}
