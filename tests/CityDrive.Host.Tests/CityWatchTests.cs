/*
 * Checks what CityWatch prints about the city and how it counts knock-downs by cause. Both tests
 * give it a TerminalView over a StringWriter, so that the printed lines can be read back, and add
 * pedestrians to a TestWorld. The watch is never handed a knock-down: it notices each one and
 * files it under the Cause set at that moment.
 */
using CityDrive.Engine.Testing;
using CityDrive.Game.City;

namespace CityDrive.Host.Tests;

/// <summary>
/// Classes in the same xUnit collection do not run side by side.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class CityWatchTests
{
    [Fact]
    public void TheKnockDownCountsByCauseComeFromTheLinesPrinted()
    {
        using var world = new TestWorld();
        var output = new StringWriter();
        using var watch = new CityWatch(new TerminalView(output, verbose: false, interactive: false));
        Assert.Equal("none", watch.KnockDownBreakdown());

        void Down(string? cause)
        {
            // Cause has to be set before the knock-down, which is when the watch reads it.
            watch.Cause = cause;
            world.Add<Citizen>("Pedestrian").KnockDown(alive: true);
        }
        Down(null);
        Down("by a pistol shot");
        Down("by the player's car");
        Down("by the player's car");
        Down(null);

        string[] lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(5, lines.Length);
        Assert.Equal(2, lines.Count(l => l.EndsWith("by the player's car", StringComparison.Ordinal)));
        Assert.Equal(5, watch.KnockDowns);
        Assert.Equal(2, watch.KnockDownsBy("by the player's car"));
        Assert.Equal(1, watch.KnockDownsBy("by a pistol shot"));
        Assert.Equal(2, watch.KnockDownsBy(null));
        Assert.Equal(0, watch.KnockDownsBy("by a bat"));
        // A null cause reads as "by something else", and 2 + 1 + 2 gives the total of 5.
        Assert.Equal("2 by something else, 1 by a pistol shot, 2 by the player's car", watch.KnockDownBreakdown());
    }

    [Fact]
    public void TheCityLineSaysSoWhenALoweredLimitIsBelowThoseStillAbout()
    {
        using var world = new TestWorld();
        var city = world.Add<Game.City.CityLifeController>("City");
        for (int i = 0; i < 3; i++)
        {
            city.citizens.Add(world.Add<Game.City.Citizen>("Pedestrian"));
        }
        var output = new StringWriter();
        var watch = new CityWatch(new TerminalView(output, verbose: false, interactive: false));

        watch.Report();
        // Lowering the limit removes nobody, so 3 pedestrians stand against a limit of 2 and the
        // second line needs its other wording.
        city.citizenMaxCount = 2;
        watch.Report();
        watch.Dispose();

        Assert.Equal(["city: 3 of 50 pedestrians, 0 of 30 traffic cars", "city: 3 pedestrians (limit now 2), 0 of 30 traffic cars"], output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
    }
}
