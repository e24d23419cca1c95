namespace CityDrive.Host.Tests;

/// <summary>The job session over a fresh data folder: every job family, each with its figure.</summary>
[WholeSessions]
public sealed class JobSessionTests : IDisposable
{
    private readonly HostRun host = new();

    public void Dispose() => host.Dispose();

    private static string Figure(string output, string label) => HostRun.Figure(output, label);

    [Fact]
    public void TheJobSessionPlaysEveryJobFamily()
    {
        var (code, first) = host.Run("--session", "jobs");
        Assert.True(code == 0, first);
        // A fresh folder opens with the lesson; the game tutorial it offers is declined here.
        Assert.Contains("the first-launch lesson is completed", first);
        Assert.Contains("player presses Close on the game tutorial's dialog", first);
        // Parking: the level's car parked in both places, each held green on the handbrake; paid double the first time.
        Assert.Contains("the parking dialog reads: \"Parking\"", first);
        Assert.Contains("\"Difficulty\", \"Low\", \"Category\", \"Compact\"", first);
        Assert.Matches(@"place 1 of 2 \(Default, 2\.16 x 4\.80 m\) shows yellow \(not in place\); the display reads 0 / 2", first);
        Assert.Contains("it shows green (in place)", first);
        Assert.Contains("place 2 done after", first);
        Assert.Equal("parking_level_1 SUCCESS, paid 4000", Figure(first, "parking"));
        // The taxi job: a fare per kilometre of the stands' distance, paid in full; the next ride is offered unlocked.
        Assert.Matches(@"the ride offered: from \w+ Stand to \w+ Stand, 213 m apart, fare 212 for 77 s", first);
        Assert.Contains("client(s) sit in the car; the clock runs from 77 s", first);
        Assert.Contains("the ride ends: SUCCESS", first);
        Assert.Contains("the player is paid the fare: 212", first);
        Assert.Contains("the next ride is offered at once: fare 212", first);
        Assert.Equal("212", Figure(first, "taxi fare"));
        // Car sharing: the rented car comes up in its place, and the price of its ticks is what is taken.
        Assert.Contains("a shared car stands in the car-sharing place", first);
        Assert.Matches(@"the rental so far: (\d+) \(2 every 1 s\)\r?\n  the rental display shows the price: ""\1""", first);
        Assert.Matches(@"the rental ends: SUCCESS, price (\d+), paid \1\r?\n", first);
        Assert.Contains("the current car is the player's own again", first);
        Assert.Matches(@"^SUCCESS, price \d+, paid \d+$", Figure(first, "car sharing"));
        // The drug bust and the hostage release: the bandits knocked down with the police car, the first making the rest
        // hostile, then the bag in the trunk or the hostage in a seat driven to the end zone.
        Assert.Contains("dealer 1 is down (1 of 2); the bag's button shows: no", first);
        Assert.Contains("dealer 2 is down (2 of 2); the bag's button shows: yes", first);
        Assert.Contains("the bag rides in the trunk; the end zone is open: yes", first);
        Assert.Equal("SUCCESS, paid 3000", Figure(first, "drug bust"));
        Assert.Contains("a police car (police) stands at the zone, the countdown camera on it; the player can drive it: no", first);
        Assert.Contains("bandit 1 is down (1 of 2); the rest are hostile: yes", first);
        Assert.Contains("the hostage sits in the police car; the end zone is open: yes", first);
        Assert.Equal("SUCCESS, paid 3000", Figure(first, "hostage release"));
        // The cargo run: the yard opens with the second crate in the trunk; paid per crate.
        Assert.Contains("the crate rides in the trunk: 1 of 2; the yard is still closed", first);
        Assert.Contains("the crate rides in the trunk: 2 of 2; the yard is open and marked", first);
        Assert.Equal("SUCCESS, paid 2000", Figure(first, "cargo run"));
        // The trailer delivery: the depot opens once the trailer is hitched; the trailer is left unhitched.
        Assert.Contains("the trailer's hitch button is marked; the depot is closed", first);
        Assert.Contains("the trailer is hitched; the depot is open and marked", first);
        Assert.Equal("SUCCESS, paid 2000", Figure(first, "trailer delivery"));
        Assert.Contains("the trailer is unhitched: yes", first);
        // The cash-machine theft: hitched, loaded (the clock starts), escaped (it stops), paid; all back in place.
        Assert.Contains("the cash machine rides on the trailer; the clock runs (120 s); the escape place is marked", first);
        Assert.Matches(@"escaped: the clock stops at \d+ s; the end zone is open", first);
        Assert.Equal("SUCCESS, paid 8000", Figure(first, "cash-machine theft"));
        Assert.Contains("the trailer is unhitched: yes; the cash machine is back in its place: yes", first);
        // The wheel theft: the first wheel sets the alarm off, which goes quiet with the end.
        Assert.Contains("4 wheel(s) are marked; the alarm is off, the clock not running", first);
        Assert.Matches(@"the wheel lies in the trunk: 1 of 2; the alarm is on, the clock runs \(\d+ s\)", first);
        Assert.Equal("SUCCESS, paid 2400", Figure(first, "wheel theft"));
        Assert.Contains("after the run the parked car's alarm is off", first);
        // The destination chase: police cars wake as the mission car passes, one chasing at a time.
        Assert.Contains("at the hideout: 2 police car(s) woke on the way, never more than 1 chasing at once", first);
        Assert.Equal("SUCCESS, paid 4000", Figure(first, "run to the hideout"));
        // The car transportation: a catalogue car at a spawn point, its clock from the first get-in to the escape.
        Assert.Matches(@"the car to steal is a (sedan|coupe|police) at \(84, -(52|66)\); \d+ s allowed for its rating, the clock waits: yes", first);
        Assert.Contains("the clock runs: yes", first);
        Assert.Matches(@"escaped: the clock stops at [\d.]+ s, the end zone is open: yes", first);
        Assert.Equal("SUCCESS, paid 3000", Figure(first, "car transportation"));
        Assert.Matches(@"the player sits in Sedan, [\d.]+ m from the end zone; the stolen car is gone: yes", first);
        // The carjacking: the help pages on a first run, the window shot through, escaped and delivered.
        Assert.Contains("the help page reads: \"Take the revolver lying by the car and pick it on the weapon wheel.\"", first);
        Assert.Contains("the help is read: it will not show again", first);
        Assert.Contains("player shoots the driver's window: the glass breaks", first);
        Assert.Equal("SUCCESS, paid 2000", Figure(first, "carjacking"));
        Assert.Contains("the stolen car is gone: yes", first);
        // The abandoned police car, which every visit of this scene shows: taken back to the police station.
        Assert.Matches(@"a police car stands abandoned at \((60, 20|70, -8)\), its engine off: yes", first);
        Assert.Contains("the event runs: the engine is on: yes; 2 target(s) set", first);
        Assert.Equal("SUCCESS, paid 8000", Figure(first, "abandoned police car"));
        Assert.Contains("the side taken: POLICE", first);
        Assert.Contains("the police car is gone: yes", first);
        // The victim mission on the victim's side: a bandit shot down, the victim seated and driven away.
        Assert.Contains("a bandit is down: the player helps the victim, who can no longer be hit: yes", first);
        Assert.Contains("the victim sits in the car; the destination is open: yes", first);
        Assert.Equal("SUCCESS, paid 2000", Figure(first, "victim mission"));
        Assert.Contains("the revolver is the player's for good: yes", first);
        // The boat goes round its water path.
        Assert.Matches(@"^[4-9] point\(s\) in 24 s$", Figure(first, "boat"));
    }
}
