namespace CityDrive.Engine;

/// <summary>The device's language settings; the Host or a test sets them, English by default.</summary>
public static class DeviceLocale
{
    static DeviceLocale()
    {
        ProcessState.Register(() => Language = SystemLanguage.English);
    }

    /// <summary>The language the device is set to.</summary>
    public static SystemLanguage Language { get; set; } = SystemLanguage.English;
}
