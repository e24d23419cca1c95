namespace CityDrive.Benchmarks.Paired;

/// <summary>How many rounds each pairing runs, and what one round of each is.</summary>
internal sealed record PairedPlan(int Rounds)
{
    public const int DefaultRounds = 100;

    /// <summary>Scene loads in a block, and parses of the scene's files in the peer's.</summary>
    public const int SceneBlock = 20;

    public const string Scene = "Game";

    public const int ManyCars = 1000;

    /// <summary>Steps of the 1,000 cars in a block, and of the one car in the peer's: about as long as each other.</summary>
    public const int ManyCarSteps = 10;

    public const int OneCarSteps = 10_000;

    /// <summary>
    /// Unmeasured rounds of the cars before the measured ones: 300 steps of the 1,000 cars, 300,000 of the
    /// one, a few seconds in all, so each side's code has reached its optimised tier (the scene's setup warms up itself).
    /// </summary>
    public const int CarWarmUpRounds = 30;

    /// <summary>Pedestrians and cars of the full city (the cars its lanes hold), and of the smallest, the peer.</summary>
    public const int FullCityEntities = 400 + CityBenchmarks.FullLanes;

    public const int SmallCityEntities = 40 + 25;

    /// <summary>Frames of the full city in a block, and of the smallest in the peer's: about as long as each other.</summary>
    public const int FullCityFrames = 10;

    public const int SmallCityFrames = 100;

    /// <summary>Unmeasured rounds of the cities before the measured ones (their setups run minutes of city life already).</summary>
    public const int CityWarmUpRounds = 10;
}
