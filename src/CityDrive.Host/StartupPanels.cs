using CityDrive.Engine;

namespace CityDrive.Host;

/// <summary>The start-up's signing-in, loading and saving panels, said as each comes up before the menu.</summary>
public static class StartupPanels
{
    public const string Path = "Canvas/SavingPanels/";

    private static readonly string[] Names = { "Connecting", "Loading", "Loaded", "LoadingFail", "Saving", "Saved", "SavingError" };

    public static void Watch(ScriptedPlayer player, TerminalView view)
    {
        foreach (var name in Names)
        {
            player.SayWhenShown(Path + name, panel => view.Line("  the start-up shows " + Texts(panel)));
        }
    }

    /// <summary>The panel's texts as the player reads them; a long one (the saved record) by its first line.</summary>
    private static string Texts(SceneObject panel) => string.Join(", ", panel.GetComponentsInChildren<Text>()
        .Where(t => t.IsActiveAndEnabled && !string.IsNullOrWhiteSpace(t.text))
        .Select(t => "\"" + t.text.Split('\n')[0] + "\""));
}
