/*
 * Exercises the bad-words filter from its content files to the masked text, and the nickname
 * cleaning beside it. A manifest names the word lists, BadWordsFilterProxy loads them, and the
 * string extensions then work through that one proxy. Content therefore goes into the world before
 * the proxy is added, and masking starts only once isInitialized is true. The test of a slow
 * pattern builds storage and filter directly, with no world.
 */
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.OnlineServices;
using ZQ.BadWordsFilter;

namespace CityDrive.Game.Tests.OnlineServices;

public class BadWordsFilterTests
{
    private static BadWordsFilterProxy Load(TestWorld world, string? manifest, params (string Name, string Text)[] lists)
    {
        if (manifest is not null)
        {
            world.Content.Add("Resources/BadWordsFilter/manifest.json", manifest);
        }
        foreach (var (name, text) in lists)
        {
            world.Content.Add("Resources/BadWordsFilter/" + name + ".txt", text);
        }
        var proxy = world.Add<BadWordsFilterProxy>("Filter");
        // Initialization must finish even when the manifest is absent or unreadable, because those
        // tests load through here too.
        Assert.True(world.RunUntil(() => proxy.isInitialized, 2f));
        return proxy;
    }

    [Theory]
    [InlineData("a Blorp here", "a B**** here")]
    [InlineData("blorps!", "b*****!")]
    [InlineData("blorpy xblorp blorp_ blorp1", "blorpy xblorp blorp_ blorp1")]
    [InlineData("BLÖRP and bl0rp", "B**** and b****")]
    [InlineData("zonk", "z***")]
    [InlineData("zonkblorp", "zonkblorp")]
    public void Masks_listed_words_keeping_the_first_letter(string text, string expected)
    {
        using var world = new TestWorld();
        // Each line of a list is a pattern: text after # and blank lines are left out, and both
        // line endings are accepted. Matching ignores case, takes a trailing s and needs a whole
        // word, so "blorps" becomes b and five stars while "blorpy" and "blorp_" stay.
        Load(world, "{\"filters\":[\"one\",\"two\"]}", ("one", "blorp # a word\n# comment\nbl[o0]rp\r\nBLÖRP\n   \n  # blank\n"), ("two", "zonk"));
        Assert.Equal(expected, text.ReplaceBadWords());
        Assert.Equal(expected != text, text.ContainsBadWords());
        Assert.False("".ContainsBadWords());
    }

    [Fact]
    public void A_broken_list_is_logged_and_skipped_and_the_others_still_mask()
    {
        using var world = new TestWorld();
        Load(world, "{\"filters\":[\"broken\",\"missing\",\"good\"]}", ("broken", "(unclosed"), ("good", "zonk"));
        // The unclosed bracket is no valid pattern, so that list adds nothing and its own text
        // passes, while the list named last still works.
        Assert.Equal("z*** (unclosed", "zonk (unclosed".ReplaceBadWords());
        Assert.True(world.Logs.Contains(LogLevel.Error, "BadWordsFilter/broken"));
        Assert.True(world.Logs.Contains(LogLevel.Warning, "Cannot load text asset BadWordsFilter/missing"));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("{not json")]
    [InlineData("{\"filters\":[]}")]
    public void Without_a_usable_manifest_every_text_passes_unchanged(string? manifest)
    {
        using var world = new TestWorld();
        Load(world, manifest, ("zonk", "zonk"));
        Assert.Equal("zonk", "zonk".ReplaceBadWords());
    }

    [Fact]
    public void Text_before_loading_passes_unchanged_with_a_warning_and_a_second_proxy_removes_itself()
    {
        using var world = new TestWorld();
        world.Content.Add("Resources/BadWordsFilter/manifest.json", "{\"filters\":[\"a\"]}").Add("Resources/BadWordsFilter/a.txt", "zonk");
        Assert.Equal("zonk", "zonk".ReplaceBadWords());
        Assert.True(world.Logs.Contains(LogLevel.Warning, "BadWordsFilterProxy is not initialized"));
        var first = world.Add<BadWordsFilterProxy>("First");
        var second = world.Add<BadWordsFilterProxy>("Second");
        world.RunUntil(() => first.isInitialized, 2f);
        Assert.True(second.SceneObject.IsDestroyed);
        Assert.Same(first, BadWordsFilterExtensions.Proxy);
        Assert.Equal("z***", "zonk".ReplaceBadWords());
    }

    [Fact]
    public void A_pattern_that_runs_too_long_masks_the_whole_text_instead_of_stalling()
    {
        // Nested repetition with no b to end on makes a backtracking matcher try a huge number of
        // splits of the 5000 letters. The filter then treats the text as bad: all 5001 characters
        // are masked, the first letter included.
        var storage = new BadWordsStorage(new List<string> { "(a+)+b" });
        var filter = new BadWordsFilter(storage, '*');
        string hostile = new string('a', 5000) + "!";
        Assert.Equal(new string('*', 5001), filter.ReplaceAllBadWords(hostile));
        Assert.True(filter.TextContainsBadWords(hostile));
    }

    /// <summary>
    /// Only lower-case size tags go. An opening tag nested in another goes with it, but a closing
    /// tag that forms when an inner one is taken out stays.
    /// </summary>
    [Theory]
    [InlineData("<size=40>Bob</size>", "Bob")]
    [InlineData("<size=<size=3>4>Bob", "Bob")]
    [InlineData("<size=1><size=2>", "")]
    [InlineData("<SIZE=4>Bob", "<SIZE=4>Bob")]
    [InlineData("</si</size>ze>Bob", "</size>Bob")]
    public void Validate_strips_size_tags(string nickname, string expected) =>
        Assert.Equal(expected, PlayerNicknameValidator.Validate(nickname));

    /// <summary>
    /// ForDisplay takes out other tags besides size, and drops control characters without putting a
    /// space in their place.
    /// </summary>
    [Theory]
    [InlineData("<color=red>Bob</color>", "Bob")]
    [InlineData("<b><<i>>Eve", "Eve")]
    [InlineData("   ", "Player")]
    [InlineData("<size=99></size>", "Player")]
    [InlineData("A\u0000B\nC", "ABC")]
    [InlineData("abcdefghijklmnopqrstuvwxyz", "abcdefghijklmnopqrst")]
    public void Nicknames_of_others_are_made_safe_to_show(string nickname, string expected) =>
        Assert.Equal(expected, PlayerNicknameValidator.ForDisplay(nickname));
}
