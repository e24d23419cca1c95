using System.Text.RegularExpressions;

namespace CityDrive.Host.Tests;

/// <summary>The program as a player runs it: the default session over a fresh data folder, started three times.</summary>
[WholeSessions]
public sealed class HostSessionTests(DefaultSession session) : IClassFixture<DefaultSession>
{
    private static string Figure(string output, string label) => HostRun.Figure(output, label);

    private string First()
    {
        Assert.True(session.FirstCode == 0, session.First);
        return session.First;
    }

    [Fact]
    public void TheDefaultSessionPlaysThroughOnEachOfThreeRunsOnOneDataFolder()
    {
        // The first run plays the lessons and wins the missions; the later ones find them done, locked, bought or taken.
        var runs = new[] { (session.FirstCode, session.First), (session.SecondCode, session.Second), (session.ThirdCode, session.Third) };
        for (int run = 1; run <= 3; run++)
        {
            var (code, output) = runs[run - 1];
            string failures = string.Join("\n", Regex.Matches(output, "^! .*$", RegexOptions.Multiline).Select(m => m.Value));
            Assert.True(code == 0, "run " + run + " ended with " + code + ": " + failures + "\n" + output);
            Assert.Contains("== the gas station\n", output.Replace("\r\n", "\n"));
            Assert.Equal("none", HostRun.Figure(output, "chapters failed"));
            if (run > 1)
            {
                Assert.Contains("getaway was played on an earlier run: it is locked, available again in", output);
                Assert.Contains("shooting gallery was played on an earlier run: it is locked", output);
                Assert.Contains("jewellery robbery was played on an earlier run: it is locked", output);
                Assert.Matches(@"the daily bonus was taken today; the next one in", output);
            }
        }
    }

    [Fact]
    public void TheStreetRaceIsRacedAndPaidByPlaceAndItsBestLapIsReadBackLater()
    {
        string first = First();
        Assert.Contains("the saved game holds no best lap of the street race yet", first);
        Assert.Matches(@"the cinematic camera circles the player's car, the car held on the grid; the countdown reads 3, 2, 1; go", first);
        Assert.Matches(@"on the grid: the player in place [1-3] of 3, \S.* in \w+, \S.* in \w+", first);
        // The display counts the lap being driven and refreshes a few times a second: at the line it
        // may still show the lap just done, or already the next.
        Assert.Matches(@"lap 1 of 3 in \d+\.\d\d s, place [1-3] of 3; the display reads lap [12] / 3, place [1-3] / 3, \d+%", first);
        Assert.Matches(@"lap 3 of 3 in \d+\.\d\d s, place [1-3] of 3", first);
        var end = Regex.Match(first, @"the race ends: SUCCESS, place ([1-3]) of 3; the player is paid (\d+) \(the reward for the place is (\d+), doubled on the first win\)");
        Assert.True(end.Success, first);
        int place = int.Parse(end.Groups[1].Value);
        Assert.Equal(1000 >> (place - 1), int.Parse(end.Groups[3].Value));
        Assert.Equal(2 * int.Parse(end.Groups[3].Value), int.Parse(end.Groups[2].Value));
        // At least one computer driver completes all its laps, and none strays from the lane.
        var drivers = Regex.Matches(first, @"  \S.*: ([0-3]) of 3 laps( \(finished\))?, never more than (\d+) m from the racing line \(at \(-?\d+, -?\d+\)\), braked for (\d+) corners");
        Assert.Equal(2, drivers.Count);
        Assert.Contains(drivers, d => d.Groups[2].Success);
        Assert.All(drivers, d => Assert.InRange(int.Parse(d.Groups[3].Value), 0, 16));
        Assert.All(drivers, d => Assert.NotEqual("0", d.Groups[4].Value));
        var best = Regex.Match(Figure(first, "street race best lap"), @"^(\d+\.\d\d) s$");
        Assert.True(best.Success, first);
        // They slow for pedestrians in their lane: a knock-down by a race car is rare (it was a dozen or more a session).
        var byRaceCars = Regex.Match(Figure(first, "knocked down"), @"(\d+) by a race car");
        Assert.True(!byRaceCars.Success || int.Parse(byRaceCars.Groups[1].Value) <= 2, Figure(first, "knocked down"));

        // The next run reads the best lap back and finds the won race locked.
        string second = session.Second;
        Assert.Contains("the saved game holds a best lap of " + best.Groups[1].Value + " s on the street race", second);
        Assert.Matches(@"the street race was played on an earlier run: it is locked, available again in", second);
    }

    [Fact]
    public void TheDragRaceTimeTrialAndRandomRaceAreRacedAndTheirSavedStateReadBackLater()
    {
        string first = First();
        // The drag strip: each rating once, with the engine-speed fraction it was made at; the tutorial taught the upshift.
        Assert.Contains("the saved game holds no drag strip time yet; the gear-shift tutorial was never seen", first);
        Assert.Contains("steering locked, the touch controls without steering: yes", first);
        Assert.Matches(@"upshift at 0\.8[0-7]\d of the top engine speed: ""good""", first);
        Assert.Matches(@"upshift at 0\.(8[89]|9[0-2])\d of the top engine speed: ""perfect""", first);
        Assert.Matches(@"upshift at 0\.[0-7]\d\d of the top engine speed: ""bad""", first);
        Assert.Contains("the gear-shift tutorial opens and reads: \"Push the lever up", first);
        Assert.Matches(@"the drag race ends: SUCCESS, place [12] of 2; the player is paid \d+; best time saved: \d+\.\d\d s", first);
        // The time trial: every checkpoint adds its time, and a lap in time is saved as the best.
        Assert.Matches(@"checkpoint 1 passed: ""\+ \d+\.\d"" s added, \d+\.\d s on the clock", first);
        var trial = Regex.Match(first, @"the time trial ends: SUCCESS after (\d+\.\d\d) s; the player is paid \d+; best time saved: (\d+\.\d\d) s");
        Assert.True(trial.Success, first);
        Assert.Equal(trial.Groups[1].Value, trial.Groups[2].Value);
        // The random race: drawn with a reward in hundreds and a time of day, locked for a day once won.
        Assert.Matches(@"the random race of this load: (drag_city_2|time_trial_long_1|circle_city_2) \(Random [\w ]+\), reward \d+00, raced in the (night|morning|day|evening)", first);
        Assert.Contains("no race of an earlier load waits for its unlock", first);
        Assert.Matches(@"after the win the random race is locked for 2[34]:\d\d:\d\d \(1440 minutes\)", first);

        // The next run: the tutorial stays shut, the won races are locked, the best time is read back,
        // and the race won on the first load waits for its unlock.
        string second = session.Second;
        Assert.Contains("the gear-shift tutorial was seen on an earlier run", second);
        Assert.DoesNotContain("the gear-shift tutorial opens", second);
        Assert.Contains("the drag race was won on an earlier run: it is locked", second);
        Assert.Contains("the saved game holds a best time trial of " + trial.Groups[2].Value + " s", second);
        Assert.Contains("the time trial was won on an earlier run: it is locked", second);
        Assert.Matches(@"the race drawn on the previous load is still locked: its unlock is announced in \d\d:\d\d:\d\d", second);
    }

    [Fact]
    public void TheFirstStartIsPlayedThroughTheMenuAndTheGamesScreens()
    {
        string first = First();
        Assert.Contains("first launch: the menu asks for a first car", first);
        Assert.Contains("the first car is sedan", first);
        Assert.Contains("player drags the stand: the orbit camera turns the view by hand", first);
        Assert.Contains("player presses Play on the main menu", first);
        Assert.Contains("paused: game time stands still", first);
        Assert.Contains("the back key resumes the game", first);
        Assert.Contains("the settings show sensitivity 50 and sounds 100 (of 100)", first);
        Assert.Contains("player moves sensitivity to 80 and sounds to 60", first);
        Assert.Matches(@"marker Home Garage at .*\n.*marker GasStation at", first);
        Assert.Matches(@"player pinches the map with two fingers: zoom [2-9]", first);
        Assert.Contains("the back key closes the map; the game runs again", first);
        Assert.Contains("the radio knows 6 tracks, 3 of them the player's own", first);
        Assert.Contains("(the player's own, 2.0 s)", first);
        Assert.Contains("(the game's track,", first);
        Assert.Matches(@"the share sheet gets .*screenshot\.png \([1-9]\d* bytes, image/png\)", first);
        // A fresh game prints no warning or error but the garages' known one.
        Assert.All(Regex.Matches(first, @"^  [!~] .*$", RegexOptions.Multiline),
            line => Assert.Contains("Cannot find place of the car", line.Value));
        Assert.Contains("player presses Accept on the privacy-policy panel", first);
    }

    [Fact]
    public void AFirstStartOpensWithTheLessonThenTheGameTutorialFollowedThroughItsStages()
    {
        string first = First();
        // A first launch opens with the lesson, then the game tutorial, each followed through its pages and goals.
        Assert.Contains("first launch: the lesson starts with the player on foot in the garage", first);
        Assert.Contains("the first-launch lesson, stage 0, page 1: \"Hello, driver! Welcome to the city.\"", first);
        Assert.Contains("the car cannot move until the door is closed from inside", first);
        Assert.Contains("the first-launch lesson is completed", first);
        Assert.Equal("played and completed", Figure(first, "first-launch lesson"));
        Assert.Contains("player presses Start on the game tutorial's dialog", first);
        Assert.Matches(@"game tutorial stage 2 completed\r?\n(.*\r?\n)*.*the pistol is in the tank", first);
        Assert.Contains("the player stands in the showroom", first);
        Assert.Contains("the car stands in the service bay\n", first.Replace("\r\n", "\n"));
        Assert.Contains("every stage of the game tutorial was completed, in order (11); the tour paid 2000", first);
        Assert.Equal("played, 11 stages completed, paid 2000", Figure(first, "game tutorial"));
    }

    [Fact]
    public void TheCarIsDrivenRefuelledTunedAndBoughtThroughItsButtonsAndDialogs()
    {
        string first = First();
        Assert.Contains("player presses the button of the driver's door of Sedan", first);
        Assert.Contains("player presses the button of getting into Sedan", first);
        Assert.Contains("the doors are shut", first);
        Assert.Contains("headlights on", first);
        Assert.Contains("indicators: Left", first);
        Assert.Contains("the car stands in the gas station's place", first);
        Assert.Contains("player presses the button of the driver's door from the seat", first);
        Assert.Contains("player presses the button of the gas station's pistol", first);
        Assert.Contains("the gas station's dialog reads: \"Gas station\", \"Price\", \"160\", \"Refuel\", \"Cancel\"", first);
        Assert.Contains("the tank is full", first);
        Assert.Contains("the unpaid previews were reverted to the saved tuning", first);
        var service = Regex.Match(Figure(first, "car service"), @"^money (\d+) -> (\d+), saved tuning paint 0, wheel 0, pistons tier 1$");
        Assert.True(service.Success, first);
        Assert.Equal(2000, int.Parse(service.Groups[1].Value) - int.Parse(service.Groups[2].Value)); // the first pistons tier
        var bonus = Regex.Match(Figure(first, "daily bonus"), @"^day 1 taken, money (\d+) -> (\d+)$");
        Assert.Equal(250, int.Parse(bonus.Groups[2].Value) - int.Parse(bonus.Groups[1].Value));
        Assert.StartsWith("rewarded video paid 500, money ", Figure(first, "shop"));
        var showroom = Regex.Match(Figure(first, "showroom"), @"^coupe bought, money (\d+) -> (\d+), delivered to home_garage_2$");
        Assert.True(showroom.Success, first);
        Assert.Equal(4000, int.Parse(showroom.Groups[1].Value) - int.Parse(showroom.Groups[2].Value));
        Assert.Equal("nothing to sell yet", Figure(first, "car sale")); // the bought car is not in this scene's garage yet
        // The bay is lit at noon and a drag orbits its camera; the day gets its sun back afterwards.
        Assert.Matches(@"the bay is lit at noon: sun angle 90 \(the day stood at \d+\), the day cycle stopped", first);
        Assert.Matches(@"player drags across the screen: the camera orbits the car by -?[1-9]\d* degrees", first);
        Assert.Contains("the sun is back at angle", first);
        // The showroom: its marker's badge, the hostess at the entrance, a paid test drive, then the badge gone.
        Assert.Matches(@"the map shows the showroom's marker with a badge: [1-9] new car\(s\), held on the map", first);
        Assert.Contains("the cars window shows the showroom's cars: Coupe", first);
        Assert.Contains("greets the player at the entrance (pose 3)", first);
        var drive = Regex.Match(Figure(first, "test drive"), @"^coupe, money (\d+) -> (\d+), own car back$");
        Assert.True(drive.Success, first);
        Assert.Equal(500, int.Parse(drive.Groups[1].Value) - int.Parse(drive.Groups[2].Value));
        Assert.Contains("the map shows the showroom's marker without a badge", first);
        Assert.Matches(@"the cars window shows the garage's cars \(as they stood when the marker came up\): Sedan", first);
        // The police jobs: the suspects wait hidden until the briefing, each is rammed until stopped, the last gets the
        // cut-in; the accident's suspect is detained on foot and driven to the end zone. Both pay double the first time.
        Assert.Contains("2 suspect car(s) (sedan, coupe) wait hidden: yes; the clock waits for the chase: yes", first);
        Assert.Matches(@"the suspect .+ is stopped \(0 of 300 hit points\); suspects left: 1; the popup shows: yes", first);
        Assert.Matches(@"the suspect .+ is stopped \(0 of 300 hit points\); suspects left: 0; the popup shows: yes", first);
        Assert.Contains("the cut-in camera turns to the last suspect stopped", first);
        Assert.Contains("the pursuit ends: SUCCESS, paid 2000 (the reward is 1000)", first);
        Assert.Contains("the final panel reads: \"All suspects stopped\", \"Exit\"", first);
        Assert.Equal("SUCCESS, paid 2000", Figure(first, "suspect pursuit"));
        Assert.Contains("at the accident the clock stops (stopped); the suspect carries the detain button", first);
        Assert.Contains("the suspect sits in the police car; the end zone is open: yes", first);
        Assert.Equal("SUCCESS, paid 2000", Figure(first, "car accident"));
        Assert.Equal("160", Figure(first, "refuelled for"));
        Assert.Contains("player presses the button of the pistol lying on the ground", first);
        Assert.Contains("the player holds the pistol", first);
        Assert.DoesNotContain("(direct call)", first);
    }

    [Fact]
    public void TheCityLivesAroundThePlayerAndAnswersTheCar()
    {
        string first = First();
        Assert.Matches(@"city: [1-9]\d* of \d+ pedestrians, [1-9]\d* of \d+ traffic cars", first);
        Assert.Matches(@"J\d+ phase \d+ (GREEN|YELLOW|RED)", first);
        // The runs are repeatable with a fixed seed, so who is near, and falls, is too.
        Assert.Contains("knocked down at", first);
        Assert.Matches(@"knocked down: +\d+ pedestrian\(s\) \(.*[1-9]\d* by a pistol shot.*\)", first);
        Assert.Matches(@"knocked down: +\d+ pedestrian\(s\) \(.*[1-9]\d* by the player's car.*\)", first);
        Assert.Matches(@"speed camera: passed at \d+ km/h \(needed 30\), paid [1-9]\d*", first);
        Assert.Contains("the speed camera's popup reads: ", first);
        Assert.Contains("Speed camera passed!", first);
        Assert.Contains("police post: stopped for speeding over 30 km/h", first);
        Assert.Contains("the fine panel reads: \"Speeding at the police post\", \"100\"", first);
        Assert.Contains("fine paid (100), the car may go", first);
        Assert.Contains("collectible: 1 picked up, money +250", first);
        // The first pick-up opens the collectibles' one-shot popup, which slows the game until it is closed.
        Assert.Contains("a tutorial popup reads: \"Collectibles\"", first);
        Assert.Contains("player closes the popup; the game runs at time scale 1.00 again", first);
        // The chases may knock a prop over before the bin: the total counts them too.
        Assert.Matches(@"prop: Bin knocked over, crashed props in all [1-9]\d* \(\+1\)", first);
        Assert.Matches(@"(night falls|dark) at \d\d:\d\d: street lights on \([1-9]\d* lamps lit\)", first);
        Assert.Contains("the car's headlights are on", first);
        Assert.Equal("no (first run)", Figure(first, "saved game on start"));
        Assert.DoesNotContain("Cannot find place of the car", first);
    }

    [Fact]
    public void TheMissionsAndJobsOfTheFirstStartAreWonLostAndPaid()
    {
        string first = First();
        // The checkpoint chase: offered by its badge and dialog, restarted and left, busted, then won on the restart and paid double.
        Assert.Contains("the enter dialog reads: \"Getaway\"", first);
        Assert.Contains("the camera flies in to the mission car; the chase is on in the coupe: 2 police car(s) give chase, 150 hit points, checkpoint 1 of 3 marked", first);
        Assert.Contains("the pause menu (game time stopped) reads: \"Paused\", \"Resume\", \"Restart mission\", \"Leave mission\", \"Settings\"", first);
        Assert.Contains("the chase started again with 2 police car(s) in the scene: none left behind", first);
        Assert.Contains("the chase was left: CANCEL", first);
        Assert.Contains("the player is back in their own car, 0 police car(s) left", first);
        Assert.Matches(@"busted: the mission car's hit points are -\d+ of 150", first);
        Assert.Contains("the chase ends: FAILURE, the camera circled the wreck", first);
        Assert.Contains("the failed panel reads: \"Mission failed\", \"Busted\"", first);
        Assert.Contains("the chase ends: SUCCESS; the player's own car stands where the mission car ended", first);
        Assert.Contains("the player is paid 3000 (the reward is 1500)", first);
        Assert.Matches(@"the getaway is locked: the dialog reads 29:\d\d, then 29:\d\d", first);
        Assert.Equal("1", Figure(first, "getaway runs won"));
        Assert.Equal("1 (and 2 cancelled by a restart or a leave)", Figure(first, "getaway runs lost"));
        Assert.Equal("3000", Figure(first, "getaway paid"));
        // The shooting gallery: its countdown, a round lost to the clock, then one won with the revolver owned.
        Assert.Contains("the player holds the revolver; the countdown reads 3, 2, 1; go", first);
        Assert.Contains("the failed panel reads: \"Mission failed\", \"Time is up\"", first);
        Assert.Contains("the revolver is put away and not the player's", first);
        Assert.Matches(@"the player is paid 600 for 6 targets \(the reward is 600\); the revolver is the player's for good", first);
        Assert.Contains("the money target is shot down: the player is paid 200", first);
        // The jewellery robbery: window, alarm, showcases, loot in the trunk, escape and pay.
        Assert.Contains("player shoots the shop window: the glass breaks", first);
        Assert.Matches(@"the alarm is on, its light flashed [3-5] times in a second; the clock runs \(\d+ s\); 2 showcase\(s\) marked; the loot panel is shown", first);
        Assert.Contains("the piece rides in the trunk: 1 of 2; the bag is in the trunk; the loot reads \"750\"", first);
        Assert.Contains("jewellery robbery ends: SUCCESS, paid 3000 (the reward is 1500)", first);
        Assert.Contains("after the run the alarm is off, the glass safe until the next run, the pieces back in the shop: yes", first);
        // Later in the session: a taxi ride, a parking level and a car rental, each with its figure.
        Assert.Equal("212", Figure(first, "taxi fare"));
        Assert.Contains("it shows green (in place)", first);
        Assert.Equal("parking_level_1 SUCCESS, paid 4000", Figure(first, "parking"));
        Assert.Matches(@"^SUCCESS, price \d+, paid \d+$", Figure(first, "car sharing"));
        // The police jobs: the suspects wait hidden until the briefing, each is rammed until stopped, the last gets the
        // cut-in; the accident's suspect is detained on foot and driven to the end zone. Both pay double the first time.
        Assert.Contains("2 suspect car(s) (sedan, coupe) wait hidden: yes; the clock waits for the chase: yes", first);
        Assert.Matches(@"the suspect .+ is stopped \(0 of 300 hit points\); suspects left: 1; the popup shows: yes", first);
        Assert.Matches(@"the suspect .+ is stopped \(0 of 300 hit points\); suspects left: 0; the popup shows: yes", first);
        Assert.Contains("the cut-in camera turns to the last suspect stopped", first);
        Assert.Contains("the pursuit ends: SUCCESS, paid 2000 (the reward is 1000)", first);
        Assert.Contains("the final panel reads: \"All suspects stopped\", \"Exit\"", first);
        Assert.Equal("SUCCESS, paid 2000", Figure(first, "suspect pursuit"));
        Assert.Contains("at the accident the clock stops (stopped); the suspect carries the detain button", first);
        Assert.Contains("the suspect sits in the police car; the end zone is open: yes", first);
        Assert.Equal("SUCCESS, paid 2000", Figure(first, "car accident"));
        Assert.Equal("160", Figure(first, "refuelled for"));
        string after = Figure(first, "after");
        Assert.NotEqual(Figure(first, "before"), after);
    }

    [Fact]
    public void TheFirstStartEndsWithAScreenshotOfThePlayersView()
    {
        string first = First();
        // The picture shows the scene: more than one colour, at the screen's size.
        using (var shot = SkiaSharp.SKBitmap.Decode(session.Picture))
        {
            Assert.Equal((1920, 1080), (shot.Width, shot.Height));
            Assert.True(shot.Pixels.Distinct().Count() > 8, "the screenshot is nearly blank");
        }
        Assert.Contains("screenshot of the player's view saved: " + session.Picture, first);
    }

    [Fact]
    public void TheSecondStartGoesOnFromTheSavedGame()
    {
        string after = Figure(First(), "after");
        string second = session.Second;
        Assert.True(session.SecondCode == 0, second);
        Assert.Contains("the menu shows the current car: sedan", second);
        Assert.Contains("the first-launch lesson was completed on an earlier run: it is skipped", second);
        Assert.DoesNotContain("game tutorial stage", second);
        Assert.Equal("completed on an earlier run, skipped", Figure(second, "first-launch lesson"));
        Assert.Equal("completed on an earlier run, not offered", Figure(second, "game tutorial"));
        // With the tour done, the in-car controls' screen tutorial runs once: each press of a shown copy moves it on.
        Assert.Contains("a screen tutorial dims the screen; the back key is blocked while it runs", second);
        Assert.Contains("player presses the copy of CloseDoors on the dimmed screen", second);
        Assert.Contains("the screen tutorial is viewed; the back key works again", second);
        Assert.DoesNotContain("a tutorial popup reads", second);
        Assert.Contains("the settings show sensitivity 80 and sounds 60 (of 100)", second);
        Assert.Contains("the radio knows 3 tracks, 0 of them the player's own", second);
        Assert.Equal("yes", Figure(second, "saved game on start"));
        Assert.Contains("the player already sits in Sedan", second);
        Assert.Contains("player presses the button of the driver's door from the seat", second);
        Assert.Contains("the pistol is the player's from an earlier run", second);
        Assert.DoesNotContain("Cannot find place of the car", second);
        // The completion and its lock were saved: the second try finds the dialog locked and pays nothing.
        Assert.Contains("the getaway was won on an earlier run", second);
        Assert.Equal("0", Figure(second, "getaway runs won"));
        Assert.Equal("0", Figure(second, "getaway paid"));
        Assert.StartsWith("locked, available again in ", Figure(second, "getaway"));
        // The police jobs won on the first run are locked, with the time left read off their dialogs.
        Assert.StartsWith("locked, available again in ", Figure(second, "suspect pursuit"));
        Assert.StartsWith("locked, available again in ", Figure(second, "car accident"));
        // The crash total is saved: the second run's bin adds to the first run's.
        static int Crashed(string output) => int.Parse(Regex.Match(output, @"crashed props in all (\d+) \(\+1\)").Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(Crashed(second) > Crashed(First()), "the second run's total does not add to the first run's");
        // The tuning bought, and the day's bonus taken, stay: the next tier is too dear, the bonus is not due.
        Assert.Contains("the car stands in the service bay; saved tuning: paint 0, wheel 0, pistons tier 1", second);
        Assert.Matches(@"(bought pistons tier 2: money \d+ -> \d+|too little money for pistons tier 2: the shop opened on its money tab)", second);
        Assert.Matches(@"^taken today already, next in (23:59|24:00):\d\d$", Figure(second, "daily bonus"));
        Assert.Equal("coupe owned already, parked in home_garage_2", Figure(second, "showroom"));
        // Driven out of its garage to the seller: 30 percent of its 4.000, no tiers bought for it.
        Assert.Contains("the sell dialog reads: \"Coupe\", \"1.200\", \"SELL\", \"CLOSE\"", second);
        Assert.StartsWith("coupe sold for 1200, money ", Figure(second, "car sale"));
        // Money, fuel and kilometres carry over exactly as the first run left them.
        Assert.Equal(after, Figure(second, "before"));
    }
}
