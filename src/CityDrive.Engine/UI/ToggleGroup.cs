namespace CityDrive.Engine;

/// <summary>
/// Keeps at most one of its toggles on: a toggle switched on turns the others off. Unless
/// <see cref="allowSwitchOff"/>, the toggle that is on cannot be clicked off, so one stays on.
/// </summary>
public sealed class ToggleGroup : Behaviour
{
    public bool allowSwitchOff;

    private readonly List<Toggle> toggles = new();

    /// <summary>The toggles of the group, in the order they joined.</summary>
    public IReadOnlyList<Toggle> Toggles => toggles;

    public void RegisterToggle(Toggle toggle)
    {
        if (!toggles.Contains(toggle))
        {
            toggles.Add(toggle);
        }
    }

    public void UnregisterToggle(Toggle toggle) => toggles.Remove(toggle);

    /// <summary>True when a toggle of the group that is active and enabled is on.</summary>
    public bool AnyTogglesOn()
    {
        foreach (var toggle in toggles)
        {
            if (toggle.IsOn && !toggle.IsDestroyed)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>The toggles that are on.</summary>
    public IEnumerable<Toggle> ActiveToggles()
    {
        foreach (var toggle in toggles.ToArray())
        {
            if (toggle.IsOn && !toggle.IsDestroyed)
            {
                yield return toggle;
            }
        }
    }

    /// <summary>The first toggle that is on, or null.</summary>
    public Toggle? GetFirstActiveToggle()
    {
        foreach (var toggle in toggles)
        {
            if (toggle.IsOn && !toggle.IsDestroyed)
            {
                return toggle;
            }
        }
        return null;
    }

    /// <summary>Turns every toggle off, even when switching off is not allowed; with <paramref name="sendCallback"/> each change notifies.</summary>
    public void SetAllTogglesOff(bool sendCallback = true)
    {
        foreach (var toggle in toggles.ToArray())
        {
            if (sendCallback)
            {
                toggle.SetFromGroup(false);
            }
            else
            {
                toggle.SetIsOnWithoutNotify(false);
            }
        }
    }

    /// <summary>A toggle of the group turned on: the others go off, each notifying.</summary>
    internal void NotifyToggleOn(Toggle on, bool sendCallback)
    {
        foreach (var toggle in toggles.ToArray())
        {
            if (toggle == on)
            {
                continue;
            }
            if (sendCallback)
            {
                toggle.SetFromGroup(false);
            }
            else
            {
                toggle.SetIsOnWithoutNotify(false);
            }
        }
    }

    protected override void OnDestroy()
    {
        foreach (var toggle in toggles.ToArray())
        {
            if (toggle.group == this)
            {
                toggle.group = null;
            }
        }
    }
}
