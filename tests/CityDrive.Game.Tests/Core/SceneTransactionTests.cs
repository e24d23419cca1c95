/*
 * Checks SceneTransaction, a shared bag of named values reached through `Instance`. Clear and Put
 * return the bag so that calls can be chained, and a read that finds no value of the asked type
 * returns the given default.
 */
using CityDrive.Engine.Testing;
using CityDrive.Game.Core;

namespace CityDrive.Game.Tests.Core;

public class SceneTransactionTests
{
    [Fact]
    public void ValuesAreReadOnlyAsTheTypeTheyHold()
    {
        using var world = new TestWorld();
        var bag = SceneTransaction.Instance.Clear()
            .Put(SceneTransaction.LOADING_LEVEL_TAG, "city")
            .Put(SceneTransaction.ONLINE_TAG, true)
            .Put("laps", 3);

        // The tag holds a string, so reading it as an int gives the default 7. Numbers are not
        // converted either: the int 3 read as a float below gives 1.5, not 3.
        Assert.Equal(7, bag.GetInt(SceneTransaction.LOADING_LEVEL_TAG, 7));
        Assert.Equal("city", bag.GetString(SceneTransaction.LOADING_LEVEL_TAG));
        Assert.Equal(3, bag.GetInt("laps"));
        Assert.Equal(1.5f, bag.GetFloat("laps", 1.5f));
        Assert.True(bag.Get(SceneTransaction.ONLINE_TAG, false));
    }

    [Fact]
    public void PutReplacesAndPopRemoves()
    {
        using var world = new TestWorld();
        var bag = SceneTransaction.Instance.Put("level", 2).Put("level", 5);

        Assert.Equal(5, bag.Pop("level", 0));
        Assert.False(bag.HasKey("level"));
        // The first Pop removed the key, so this one falls back to its default.
        Assert.Equal(-1, bag.Pop("level", -1));
    }

    [Fact]
    public void TheBagDoesNotOutliveTheProcess()
    {
        // This world is disposed before the next one is made, and the bag's contents have to go
        // with it.
        using (new TestWorld())
        {
            SceneTransaction.Instance.Put("online", true);
        }
        using var world = new TestWorld();

        Assert.False(SceneTransaction.Instance.HasKey("online"));
    }
}
