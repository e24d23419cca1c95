using System.Collections;

namespace CityDrive.Engine.Tests;

/// <summary>Starts a routine that waits for frames as soon as it is enabled.</summary>
public class WaitingProbe : Behaviour
{
    protected override void OnEnable() => StartRoutine(WaitForever());

    private static IEnumerator WaitForever()
    {
        while (true)
        {
            yield return null;
        }
    }
}
