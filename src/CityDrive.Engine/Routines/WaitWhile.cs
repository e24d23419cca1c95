namespace CityDrive.Engine;

/// <summary>Waits while the condition holds, polled once per frame.</summary>
public sealed class WaitWhile : CustomWait
{
    private readonly Func<bool> condition;

    public WaitWhile(Func<bool> condition)
    {
        this.condition = condition;
    }

    public override bool KeepWaiting => condition();
}
