/*
 * Checks when a car may be used, and what is saved about it. Tests usually build a small catalogue
 * with the shared fixtures, look the car up through CarSettings and read Available, which combines
 * a saved flag, the primary lock and the lock kind. Purchases go through GameData under a hashed
 * key, while social cars also depend on the signed-in address and on a remote list named after the
 * car's id. Some tests sign in, sign out or change the flag between reads to show that the answer
 * follows the current state.
 */
using CityDrive.Engine;
using CityDrive.Engine.Testing;
using CityDrive.Game.Core;
using CityDrive.Game.Vehicles;
using static CityDrive.Game.Tests.Vehicles.VehicleFixtures;

namespace CityDrive.Game.Tests.Vehicles;

public class CarAvailabilityTests
{
    private const string MissionId = "race_1";

    /// <summary>
    /// A flag of 1 decides at once. Otherwise the primary lock must pass and then the lock kind:
    /// MISSION with MONEY and a finished mission passes the first but fails the second, as nothing
    /// was bought. A flag of -1 does not lock a car that has no locks.
    /// </summary>
    [Theory]
    // primary, lock, saved flag (0 = absent), mission completed, available
    [InlineData("NONE", "NONE", 0, false, true)]
    [InlineData("NONE", "NONE", -1, false, true)]
    [InlineData("NONE", "MONEY", 0, false, false)]
    [InlineData("NONE", "MONEY", -1, false, false)]
    [InlineData("NONE", "MONEY", 1, false, true)]
    [InlineData("NONE", "AD", 0, true, false)]
    [InlineData("NONE", "AD", 1, false, true)]
    [InlineData("NONE", "MISSION", 0, false, false)]
    [InlineData("NONE", "MISSION", 0, true, true)]
    [InlineData("NONE", "LOCKED_ALWAYS", 0, true, false)]
    [InlineData("NONE", "LOCKED_ALWAYS", 1, false, true)]
    [InlineData("LOCKED_ALWAYS", "NONE", 0, false, false)]
    [InlineData("LOCKED_ALWAYS", "NONE", 1, false, true)] // the saved flag outranks every lock
    [InlineData("MISSION", "NONE", 0, false, false)]
    [InlineData("MISSION", "NONE", 0, true, true)]
    [InlineData("MISSION", "NONE", 1, false, true)]
    [InlineData("MISSION", "MONEY", 0, true, false)]
    [InlineData("NONE", "2", 0, false, true)] // values not in the enumeration count as NONE
    [InlineData("7", "99", 0, false, true)]
    [InlineData("NONE", "NONE", 2, false, true)]
    [InlineData("NONE", "MONEY", 2, false, false)] // only 1 means owned
    public void AvailabilityFollowsTheSavedFlagThenThePrimaryConditionThenTheLockKind(
        string primary, string lockType, int saved, bool missionCompleted, bool expected)
    {
        using var world = WorldWithCars(Car("car", primary, lockType, MissionId));
        var car = CarSettings.FindCarById("car")!;
        if (saved != 0)
        {
            GameData.SetInt(car.UniquePrefsTag, saved);
        }
        if (missionCompleted)
        {
            GameData.SetInt(MissionId + "_completed", 1);
        }

        Assert.Equal(expected, car.Available);
        // Being for sale depends on the lock kind alone; a car already owned still reports it.
        Assert.Equal(lockType == "MONEY", car.IsAvailableToSell);
    }

    /// <summary>
    /// As a primary lock MONEY and AD hold nothing back, and an undefined number such as 3 passes
    /// like NONE.
    /// </summary>
    [Theory]
    [InlineData("NONE", true)]
    [InlineData("MONEY", true)]
    [InlineData("AD", true)]
    [InlineData("LOCKED_ALWAYS", false)]
    [InlineData("3", true)]
    public void PrimaryConditionByPrimaryLock(string primary, bool expected)
    {
        using var world = WorldWithCars(Car("car", primary));
        Assert.Equal(expected, CarSettings.FindCarById("car")!.PrimaryAvailable);
    }

    [Fact]
    public void TheAvailabilityFlagIsSavedUnderTheHashedCarKey()
    {
        using var world = WorldWithCars(Car("coupe", lockType: "MONEY"));
        var coupe = CarSettings.FindCarById("coupe")!;

        // The key is built here from the literal text, so a changed prefix or hash, which would
        // orphan saved purchases, fails the test.
        Assert.Equal("car_available_coupe".GetStableHashString(), coupe.UniquePrefsTag);
        Assert.False(GameData.HasKey(coupe.UniquePrefsTag));

        coupe.Available = true;
        Assert.Equal(1, GameData.GetInt("car_available_coupe".GetStableHashString()));
        Assert.True(coupe.Available);

        // Clearing the flag writes -1 instead of removing the key.
        coupe.Available = false;
        Assert.Equal(-1, GameData.GetInt(coupe.UniquePrefsTag));
        Assert.False(coupe.Available);
    }

    [Fact]
    public void TheFlagSurvivesASaveAndASecondStart()
    {
        using var first = new TestWorld(persistent: true);
        first.Content.Add(CarsPath, Catalogue(Car("coupe", lockType: "MONEY")));
        GameData.Load();
        CarSettings.FindCarById("coupe")!.Available = true;
        GameData.Save();
        first.Step();

        using var second = first.Restart();
        // This test adds no catalogue to the restarted world, so Restart must carry the content
        // over along with the saved data; Load then brings the flag back.
        GameData.Load();
        Assert.True(CarSettings.FindCarById("coupe")!.Available);
    }

    /// <summary>
    /// The list is split at commas and compared exactly. From "a, b" the entries are "a" and " b",
    /// so "b" fails; "a,b" as an address fails too, which rules out a plain substring search.
    /// </summary>
    [Theory]
    // signed in, user's address, remote list for the car, granted
    [InlineData(true, "b", "a,b", true)]
    [InlineData(true, "a", "a,b", true)]
    [InlineData(true, "b", "b", true)]
    [InlineData(true, " b", "a,b", false)] // no trimming
    [InlineData(true, "B", "a,b", false)] // no case folding
    [InlineData(true, "b", "a, b", false)]
    [InlineData(true, "a,b", "a,b", false)] // the whole list is not an entry
    [InlineData(true, "b", "", false)]
    [InlineData(true, "b", null, false)] // no list for the car
    [InlineData(false, "b", "a,b", false)] // signed out: no address
    public void ASocialCarIsGrantedOnlyToASignedInAddressOnItsRemoteList(bool signedIn, string email, string? list, bool expected)
    {
        using var world = WorldWithCars(Car("police", primary: "SOCIAL"));
        var remote = Remote(world);
        remote.Set("police", list);
        remote.Set("other", email); // another car's list grants nothing here
        if (signedIn)
        {
            SignIn(world, email);
        }

        var police = CarSettings.FindCarById("police")!;
        Assert.Equal(expected, police.PrimaryAvailable);
        Assert.Equal(expected, police.Available);
    }

    [Fact]
    public void ASignedInAccountWithoutItsAddressGetsNoSocialCar()
    {
        using var world = WorldWithCars(Car("police", primary: "SOCIAL"));
        Remote(world).Set("police", "player@localhost");
        // The account is on the list, but without a requested address the lookup yields an empty
        // string, which matches no entry here.
        SignIn(world, "player@localhost", requestEmail: false);

        Assert.Equal(string.Empty, CityDrive.Game.OnlineServices.NetworkUtility.GetUserEmail());
        Assert.False(CarSettings.FindCarById("police")!.Available);
    }

    [Fact]
    public void ASocialCarFollowsSignInAndOut()
    {
        using var world = WorldWithCars(Car("police", primary: "SOCIAL", lockType: "MONEY"));
        Remote(world).Set("police", "cop@example.com");
        var police = CarSettings.FindCarById("police")!;
        var services = SignIn(world, "cop@example.com");

        // A SOCIAL primary lock with a MONEY kind still needs the purchase.
        Assert.True(police.PrimaryAvailable);
        Assert.False(police.Available);
        police.Available = true;
        Assert.True(police.Available);

        services.SignOut();
        Assert.False(police.PrimaryAvailable);
        Assert.True(police.Available); // owned cars stay owned
    }

    [Fact]
    public void TheShippedRemoteListGrantsTheShippedSocialCarToTheListedAccount()
    {
        using var world = new TestWorld(useGameContent: true);
        // First throws if the shipped catalogue holds no SOCIAL car, so the test also requires one
        // to exist.
        var social = CarSettings.Instance!.cars.First(c => c.primaryLock == LockType.SOCIAL);
        Assert.False(social.Available);

        var services = SignIn(world, "someone@else.example");
        Assert.False(social.Available);

        // Only the address changes, with no new sign-in, so Available must be worked out again on
        // a later read.
        services.Email = RemoteConfig.Service.GetString(social.id).Split(',')[0];
        Assert.True(social.Available);
    }
}
