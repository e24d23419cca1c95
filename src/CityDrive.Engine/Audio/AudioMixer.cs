using System.Globalization;

namespace CityDrive.Engine;

/// <summary>
/// The game's mixer: named output groups that sources route to and exposed float parameters set
/// in decibels. Headless nothing is mixed; it keeps the routing targets and the parameter values.
/// Content: "X.asset.json" = {"type": "AudioMixer", "fields": {"groups": [...], "exposedParameters": [...]}}.
/// </summary>
public sealed class AudioMixer : ConfigAsset
{
    /// <summary>Lowest level a parameter is taken to: silence.</summary>
    public const float MinDecibels = -80f;

    /// <summary>Group names, as sources name them in <see cref="AudioSource.outputAudioMixerGroup"/>.</summary>
    public List<string> groups = new();

    /// <summary>Parameters the game may set; each starts at 0 dB.</summary>
    public List<string> exposedParameters = new();

    private readonly Dictionary<string, float> values = new(StringComparer.Ordinal);

    public bool HasGroup(string? group) => group is not null && groups.Contains(group);

    /// <summary>Sets an exposed parameter; false (and logged) for a name the mixer does not expose or a value that is not a number.</summary>
    public bool SetFloat(string name, float value)
    {
        if (!exposedParameters.Contains(name))
        {
            Log.Warning("Audio mixer " + Name + " exposes no parameter " + name + ".");
            return false;
        }
        if (float.IsNaN(value))
        {
            Log.Warning("Audio mixer " + Name + ": " + name + " cannot be set to " + value.ToString(CultureInfo.InvariantCulture) + ".");
            return false;
        }
        values[name] = value;
        return true;
    }

    /// <summary>The parameter's current value (0 dB until set); false for a name the mixer does not expose.</summary>
    public bool GetFloat(string name, out float value)
    {
        if (!exposedParameters.Contains(name))
        {
            value = 0f;
            return false;
        }
        value = values.TryGetValue(name, out float set) ? set : 0f;
        return true;
    }

    /// <summary>Puts an exposed parameter back to its initial 0 dB.</summary>
    public bool ClearFloat(string name)
    {
        values.Remove(name);
        return exposedParameters.Contains(name);
    }
}
