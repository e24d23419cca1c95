namespace CityDrive.Game.Missions;

/// <summary>A listener of the 3-2-1 start countdown, called in this order.</summary>
public interface ICountDownCallback
{
    void OnCountdownStarted();

    /// <summary>One number is due: 3, then 2, then 1.</summary>
    void OnCountdownUpdate(int time);

    /// <summary>The countdown reached zero: the start moment.</summary>
    void OnCountdownCompleted();

    void OnCountdownCancelled();
}
