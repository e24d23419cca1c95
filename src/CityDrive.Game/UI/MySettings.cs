namespace CityDrive.Game.UI;

/// <summary>A settings record that nothing reads yet.</summary>
public class MySettings
{
    public float particlesRate = 100f;
}
