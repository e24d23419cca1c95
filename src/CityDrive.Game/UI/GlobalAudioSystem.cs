using CityDrive.Engine;

namespace CityDrive.Game.UI;

/// <summary>
/// Interface sounds. Headless there is no mixer yet, so an interface sound is only counted, which
/// lets screens be checked for the sounds they ask for.
/// </summary>
public class GlobalAudioSystem : Behaviour
{
    static GlobalAudioSystem()
    {
        ProcessState.Register(() =>
        {
            GuiSoundCount = 0;
            LastGuiSound = null;
        });
    }

    /// <summary>Interface sounds asked for in this process.</summary>
    public static int GuiSoundCount { get; private set; }

    public static AudioClip? LastGuiSound { get; private set; }

    public static void PlayGuiSound(AudioClip? clip, float volume = 1f)
    {
        if (clip is null)
        {
            return;
        }
        GuiSoundCount++;
        LastGuiSound = clip;
    }
}
