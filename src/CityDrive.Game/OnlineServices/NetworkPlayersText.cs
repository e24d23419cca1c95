/*
 * Checks the room's figures after each frame's updates and rewrites the label only when the member
 * count or maximum differs from what it last showed.
 */
using System.Globalization;
using CityDrive.Engine;

namespace CityDrive.Game.OnlineServices;

/// <summary>The room's member count as "members / maximum", "-" outside a room.</summary>
public class NetworkPlayersText : Behaviour
{
    public const string OUTSIDE = "-";

    private Text? label;
    private int shownCount = -1;
    private int shownMax = -1;

    protected override void Awake() => label = GetComponent<Text>();

    protected override void OnEnable()
    {
        // No room gives -1, so the Refresh that follows always writes the label, even outside a
        // room, where both figures are 0.
        shownCount = shownMax = -1;
        Refresh();
    }

    protected override void LateUpdate() => Refresh();

    private void Refresh()
    {
        if (!label.Exists())
        {
            return;
        }
        var client = VantorNetwork.Client;
        // Being connected is not enough: without a joined room the figures fall back to 0 and the
        // label to the dash.
        var room = client.IsConnected && client.InRoom ? client.Room : null;
        int count = room?.PlayerCount ?? 0;
        int max = room?.MaxPlayers ?? 0;
        if (count == shownCount && max == shownMax)
        {
            return;
        }
        // The text is made only when the figures change, not every frame.
        shownCount = count;
        shownMax = max;
        label.text = room is null ? OUTSIDE : string.Format(CultureInfo.InvariantCulture, "{0} / {1}", count, max);
    }
}
