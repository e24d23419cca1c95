/*
 * Pins down how TuningState is written to text, read back, cloned and queried. Members and Sample
 * work as a pair: Sample fills each member named in Members, and the round-trip test compares the
 * written names with that list. The reading tests separate four outcomes: a full state, a partial
 * state with defaults, a bounded state, and null with or without a logged error. The remaining
 * tests cover disc size positions, the tear average and the brace-free ToString.
 */
using System.Text.Json;
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.Ownership;
using Xunit;

namespace CityDrive.Game.Tests.Ownership;

public class TuningStateTests
{
    /// <summary>
    /// Spelling and order are both part of the check, odd spellings included. A member added to the
    /// text form must be added here at the same position, and to Sample.
    /// </summary>
    private static readonly string[] Members =
    {
        "chasisColor", "chasisMaterial", "wheel", "wheelColor", "frontClirrens", "rearClirrens", "frontCamber",
        "rearCamber", "glassColor", "door", "carNumber", "spoiler", "wheelDiscSizes", "policeFlasher",
        "mainStroboscope", "secondaryStroboscope", "rearStroboscope", "subwoofer", "subwoowerColor",
        "pistonsTear", "cylindersTear", "clutchTear", "gearBoxTear", "exhaustTear", "fuelSystemTear",
        "airSystemTear", "turboTear", "brakesTear", "weightReduction",
    };

    /// <summary>
    /// Each member differs from its default, so one lost on the way through text changes the
    /// result. The values 1/3 and 5/7 have no finite decimal form, and the plate holds quotes and a
    /// non-ASCII letter, which exercises number precision and escaping. The ten tiers run from 1 to
    /// 10, so swapping two of them would show.
    /// </summary>
    private static TuningState Sample() => new()
    {
        chasisColor = new Color(0.1f, 0.2f, 0.3f, 1f),
        chasisMaterial = 2,
        wheel = 1,
        wheelColor = new Color(1f, 0.5f, 0.25f, 0.75f),
        frontClirrens = 1f / 3f,
        rearClirrens = 0.9f,
        frontCamber = 5f / 7f,
        rearCamber = 0.123456789f,
        glassColor = new Color(0f, 0f, 0f, 0.5f),
        door = 1,
        carNumber = "AB \"12\" ü",
        spoiler = 3,
        wheelDiscSizes = new List<float> { 0.5f, 0.25f },
        policeFlasher = 1,
        mainStroboscope = 2,
        secondaryStroboscope = 3,
        rearStroboscope = 4,
        subwoofer = 1,
        subwoowerColor = new Color(0f, 1f, 0f, 1f),
        pistonsTear = 1,
        cylindersTear = 2,
        clutchTear = 3,
        gearBoxTear = 4,
        exhaustTear = 5,
        fuelSystemTear = 6,
        airSystemTear = 7,
        turboTear = 8,
        brakesTear = 9,
        weightReduction = 10,
    };

    [Fact]
    public void TextFormListsEveryMemberInOrderAndRoundTrips()
    {
        using var world = new TestWorld();
        var state = Sample();
        string text = state.Serialize();

        using var document = JsonDocument.Parse(text);
        // EnumerateObject yields members in document order, so this fails on a reordered member as
        // well as on a missing or extra one.
        Assert.Equal(Members, document.RootElement.EnumerateObject().Select(m => m.Name));
        var colour = document.RootElement.GetProperty("subwoowerColor");
        Assert.Equal(new[] { "r", "g", "b", "a" }, colour.EnumerateObject().Select(m => m.Name));

        var back = TuningState.FromJson(text)!;
        // Equal text covers the whole state at once, but would miss a value lost in the first
        // write. The direct comparisons below catch that for selected members, with no tolerance
        // for the floats.
        Assert.Equal(text, back.Serialize());
        Assert.Equal(state.carNumber, back.carNumber);
        Assert.Equal(state.rearCamber, back.rearCamber);
        Assert.Equal(state.wheelColor, back.wheelColor);
        Assert.Equal(state.wheelDiscSizes, back.wheelDiscSizes);

        var clone = state.Clone();
        // With a shared list, changing a disc size in the clone would also change the source
        // state.
        Assert.NotSame(state.wheelDiscSizes, clone.wheelDiscSizes);
        Assert.Equal(text, clone.Serialize());
    }

    [Fact]
    public void ReadingAcceptsAnyOrderAndMissingMembersKeepFreshValues()
    {
        using var world = new TestWorld();
        // The names come in a different order from Members, the colour has only its alpha, and
        // "unknown" belongs to no member. None of this may count as an error.
        var state = TuningState.FromJson("""{"weightReduction": 4, "wheel": 2, "glassColor": {"a": 0.5}, "unknown": [1]}""")!;

        Assert.Equal(4, state.weightReduction);
        Assert.Equal(2, state.wheel);
        // Channels left out of a colour read as 0, while the given alpha of 0.5 is kept.
        Assert.Equal(new Color(0f, 0f, 0f, 0.5f), state.glassColor);
        Assert.Equal(new Color(0f, 0f, 0f, 0f), state.chasisColor);
        Assert.Null(state.carNumber);
        Assert.Null(state.wheelDiscSizes);
        Assert.Equal(0, world.Logs.Count(LogLevel.Error));
    }

    /// <summary>
    /// The cases cover text that is not JSON, a root that is not an object, a wrong type for a
    /// number, colour, list and string, and a document cut off before its closing brace. One bad
    /// member rejects the whole state: a wheel of "two" gives null, not a state with wheel 0.
    /// </summary>
    [Theory]
    [InlineData("not a tuning")]
    [InlineData("[1, 2]")]
    [InlineData("{\"wheel\": \"two\"}")]
    [InlineData("{\"chasisColor\": 5}")]
    [InlineData("{\"wheelDiscSizes\": {\"a\": 1}}")]
    [InlineData("{\"carNumber\": 12}")]
    [InlineData("{\"wheel\": 1")]
    public void AnUnreadableTextGivesNoStateAndLogs(string text)
    {
        using var world = new TestWorld();

        Assert.Null(TuningState.FromJson(text));
        Assert.True(world.Logs.Contains(LogLevel.Error, "Cannot parse tuning config"));
    }

    [Fact]
    public void ATextFromOutsideIsBoundedNonFiniteNumbersDroppedListAndPlateCapped()
    {
        // Unlike a wrong type, an oversized value does not reject the state; it is replaced or cut
        // and the rest is read.
        using var world = new TestWorld();
        string sizes = string.Join(", ", Enumerable.Repeat("0.5", 1000));
        var state = TuningState.FromJson("{\"frontClirrens\": 1e60, \"carNumber\": \"" + new string('X', 5000) + "\", \"wheelDiscSizes\": [" + sizes + "]}")!;
        // 1e60 is valid JSON but far above the largest float, about 3.4e38, so it has no finite
        // float value and the member ends up 0.
        Assert.Equal(0f, state.frontClirrens);
        Assert.Equal(TuningState.MAX_PLATE_LENGTH, state.carNumber!.Length);
        Assert.Equal(TuningState.MAX_DISC_SIZES, state.wheelDiscSizes!.Count);
    }

    /// <summary>
    /// Null and empty text also give null, but must log no error, which sets them apart from the
    /// unreadable texts above.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void AnAbsentTextGivesNoStateSilently(string? text)
    {
        using var world = new TestWorld();

        Assert.Null(TuningState.FromJson(text));
        Assert.Equal(0, world.Logs.Count(LogLevel.Error));
    }

    [Fact]
    public void DiscSizesAreFilledPerOptionAndIndexesClamped()
    {
        // A stored entry is a position within an option's range, not a size. For the default size
        // 1, the second option gives (1 - 1) / (2 - 1) = 0. The third has a range of zero width,
        // where that division has no result, and 0 is expected.
        var wheels = new List<WheelConfig>
        {
            new() { minDiscSize = 0.5f, maxDiscSize = 1.5f },
            new() { minDiscSize = 1f, maxDiscSize = 2f },
            new() { minDiscSize = 1f, maxDiscSize = 1f },
        };
        var state = new TuningState { wheelDiscSizes = new List<float> { 0.9f } };

        // The saved first position stays; the later options get the default size's position.
        Assert.Equal(0.9f, state.GetDiskSize(0, wheels, 1f));
        // Reading is not passive: the call for option 0 has extended the saved list to one entry
        // per option.
        Assert.Equal(new List<float> { 0.9f, 0f, 0f }, state.wheelDiscSizes);
        // With three options, index 9 is clamped to 2 and -3 to 0, so the 0.7 is read back at
        // index 2 and the first entry still holds 0.9.
        state.SetDiskSize(9, wheels, 0.7f, 1f);
        Assert.Equal(0.7f, state.GetDiskSize(2, wheels, 1f));
        Assert.Equal(0.9f, state.GetDiskSize(-3, wheels, 1f));

        // A longer list is kept; no options at all reads nothing and writes nothing.
        Assert.Equal(0.9f, state.GetDiskSize(0, wheels.Take(1).ToList(), 1f));
        // The call above passed one option, yet the entries for the other two remain.
        Assert.Equal(3, state.wheelDiscSizes!.Count);
        var bare = new TuningState();
        bare.SetDiskSize(0, new List<WheelConfig>(), 0.5f, 1f);
        Assert.Equal(0f, bare.GetDiskSize(0, new List<WheelConfig>(), 1f));
    }

    /// <summary>
    /// The first case sums to 55, so the mean of 5.5 also shows that the division is not done in
    /// integers. In the second, leaving out one tier but still dividing by ten would give 2.7.
    /// weightReduction counts as the tenth tier despite its name.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 }, 5.5f)]
    [InlineData(new[] { 3, 3, 3, 3, 3, 3, 3, 3, 3, 3 }, 3f)]
    public void AverageTearIsTheMeanOfTheTenTiers(int[] t, float expected)
    {
        var state = new TuningState
        {
            pistonsTear = t[0], cylindersTear = t[1], clutchTear = t[2], gearBoxTear = t[3], exhaustTear = t[4],
            fuelSystemTear = t[5], airSystemTear = t[6], turboTear = t[7], brakesTear = t[8], weightReduction = t[9],
        };

        Assert.Equal(expected, state.AverageTear, 5);
    }

    [Fact]
    public void ToStringDropsEveryBrace()
    {
        string text = Sample().ToString();

        Assert.DoesNotContain("{", text);
        Assert.DoesNotContain("}", text);
        // The brace that opens the nested colour goes too, while quotes and colons stay. The
        // result is therefore not JSON and cannot be read back.
        Assert.Contains("\"subwoowerColor\":\"r\":0", text);
    }
}
