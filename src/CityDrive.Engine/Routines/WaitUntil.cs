namespace CityDrive.Engine;

/// <summary>Waits until the condition holds, polled once per frame.</summary>
public sealed class WaitUntil : CustomWait
{
    private readonly Func<bool> condition;

    public WaitUntil(Func<bool> condition)
    {
        this.condition = condition;
    }

    public override bool KeepWaiting => !condition();
}
