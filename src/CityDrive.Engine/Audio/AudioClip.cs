namespace CityDrive.Engine;

/// <summary>A named sound handle; headless, only its name and length matter.</summary>
public sealed class AudioClip : EngineObject
{
    public AudioClip(string name, float length = 0f)
    {
        Name = name;
        Length = length;
    }

    /// <summary>Length in seconds.</summary>
    public float Length { get; }
}
