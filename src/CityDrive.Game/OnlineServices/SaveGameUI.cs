/*
 * Writes the local record's JSON and its character count into the Text on the same object, once on
 * enable and again after each SocialCloud state change until it is disabled.
 */
using System.Globalization;
using CityDrive.Engine;
using CityDrive.Game.Core;

namespace CityDrive.Game.OnlineServices;

/// <summary>A diagnostic text that prints the whole local record, refreshed on every cloud state change.</summary>
public class SaveGameUI : Behaviour
{
    protected override void OnEnable()
    {
        Refresh();
        // The event is static, so OnDisable has to remove this handler, or a disabled object would
        // go on refreshing.
        SocialCloud.onStateChanged += OnStateChanged;
    }

    protected override void OnDisable() => SocialCloud.onStateChanged -= OnStateChanged;

    public void Refresh()
    {
        var text = GetComponent<Text>();
        if (text is null)
        {
            return;
        }
        string json = GameData.ToJson();
        text.text = string.Format(CultureInfo.InvariantCulture, "Save ({0}):\n{1}", json.Length, json);
    }

    private void OnStateChanged(SocialCloud.State state) => Refresh();
}
