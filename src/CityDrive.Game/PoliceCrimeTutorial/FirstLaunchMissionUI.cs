/*
 * Adds a greeting to the lesson when it starts, formatting the configured nickname into a
 * localized text.
 */
using CityDrive.Engine;
using CityDrive.Game.Core;
using CityDrive.Game.UI;

namespace CityDrive.Game.PoliceCrimeTutorial;

/// <summary>The first-launch lesson's display: its first page greets the player by nickname.</summary>
public class FirstLaunchMissionUI : TutorialMissionUI
{
    public Text? helloText;
    public string helloFormatID = string.Empty;
    public string defaultPlayerNameID = string.Empty;

    public override void StartTutorial()
    {
        base.StartTutorial();
        string name = GameState.ConnectionConfig.nickname;
        // The untouched default nickname is no real name, so a localized one is shown for it;
        // other nicknames are used unchanged.
        if (name == OnlineServices.VantorConnectionConfig.DEFAULT_NICKNAME)
        {
            name = TextLocalization.Localize(defaultPlayerNameID);
        }
        if (helloText.Exists())
        {
            helloText!.text = TextLocalization.LocalizeFormat(helloFormatID, name);
        }
    }
}
