/*
 * Checks that ContentStrings gives equal content texts one shared string, and that its Keys
 * comparer treats a name the same whether it is given as a string, as characters or as UTF-8
 * bytes.
 */
using System.Text;

namespace CityDrive.Engine.Tests;

public class ContentStringsTests
{
    [Theory]
    [InlineData("")]
    [InlineData("x")]
    [InlineData("position")]
    [InlineData("wheelColliders")]
    [InlineData("Canvas/SaveConflict/Local/LastSave")]
    public void ANameFoundByItsBytesIsTheSameEntryAsByItsCharacters(string name)
    {
        // A mismatch would not fail a load: every lookup would miss and fall back to the slow path.
        var keys = ContentStrings.Keys;
        var bytes = (IAlternateEqualityComparer<ReadOnlySpan<byte>, string>)keys;
        var chars = (IAlternateEqualityComparer<ReadOnlySpan<char>, string>)keys;
        var utf8 = Encoding.ASCII.GetBytes(name);
        // Equal keys must have equal hashes, or a dictionary would search the wrong bucket and
        // never reach the comparison.
        Assert.Equal(keys.GetHashCode(name), bytes.GetHashCode(utf8));
        Assert.Equal(keys.GetHashCode(name), chars.GetHashCode(name.AsSpan()));
        Assert.True(bytes.Equals(utf8, name));
        // One letter more must not match, which rules out a comparison that only checks a common
        // beginning.
        Assert.False(bytes.Equals(Encoding.ASCII.GetBytes(name + "s"), name));
    }

    [Fact]
    public void TextsAreKeptOnceAndNonAsciiTextsToo()
    {
        using var first = System.Text.Json.JsonDocument.Parse("""["Straße", "lamp", "Straße", "lamp"]""");
        var items = first.RootElement.EnumerateArray().Select(ContentStrings.Of).ToArray();
        Assert.Equal(new[] { "Straße", "lamp", "Straße", "lamp" }, items);
        // Equal text is not enough here: Same demands the very same object. The ß takes two bytes
        // in UTF-8, so this text cannot be handled one byte per character.
        Assert.Same(items[0], items[2]);
        Assert.Same(items[1], items[3]);
    }
}
