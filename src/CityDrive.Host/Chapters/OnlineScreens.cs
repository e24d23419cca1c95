using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Game.Core;
using CityDrive.Game.OnlineServices;

namespace CityDrive.Host.Chapters;

/// <summary>
/// What the player does on the online free ride's screens: going online from the pause menu
/// through the connection dialog, reading the member popups and the chat, leaving from the
/// network panel. Chapters that play online share these.
/// </summary>
public static class OnlineScreens
{
    public const string Screens = "Online Free Ride/Screens/Display/";
    public const string Dialog = Screens + "Connection Dialog/Panel/";
    public const string ChatWindow = Screens + "Chat/Window/";

    public enum Arrival
    {
        InRoom,
        Refused,
        Failed,
    }

    /// <summary>Pause menu, Play online, the connection dialog; then the room and the player's own car, or the failure popup.</summary>
    public static Arrival GoOnline(SessionContext session, OnlineFreeRide freeRide)
    {
        if (!session.ClickWhenReady("GameScreens/PauseButton", "the pause button")
            || !session.ClickWhenReady("GameScreens/PauseMenu/Main/Connect", "Play online")
            || !Wait(session, () => World.Find(Dialog) is { ActiveInHierarchy: true }))
        {
            return Arrival.Failed;
        }
        session.ShowTexts(Dialog, "the connection dialog");
        session.Line("  on: " + string.Join(", ", OnToggles(Dialog + "Modes").Concat(OnToggles(Dialog + "Languages"))));

        // A private room without its key is not taken.
        if (!session.ClickWhenReady(Dialog + "Modes/label_private_room", "Private room")
            || !session.ClickWhenReady(Dialog + "Accept", "Accept"))
        {
            return Arrival.Failed;
        }
        bool refused = World.Find(Dialog) is { ActiveInHierarchy: true } && !freeRide.IsRunning;
        session.Line(refused
            ? "  without a key the dialog stays open: \"" + (World.Find(Dialog + "Private Room/Key Hint")?.GetComponent<Text>()?.text ?? "") + "\""
            : "  the dialog took a private room without a key");
        if (!refused || !session.ClickWhenReady(Dialog + "Modes/label_free_ride", "Free ride")
            || !session.ClickWhenReady(Dialog + "Accept", "Accept"))
        {
            return Arrival.Failed;
        }

        var popup = World.Find("Popup/Panel");
        bool arrived = Wait(session, () =>
            (freeRide.MissionPlayerCar is not null && World.Find(Screens + "Preloader") is { ActiveSelf: false })
            || (popup is { ActiveInHierarchy: true } && !freeRide.IsRunning),
            30f);
        if (freeRide.MissionPlayerCar is not null && VantorNetwork.Room is not null)
        {
            return Arrival.InRoom;
        }
        if (!arrived || popup is not { ActiveInHierarchy: true })
        {
            session.Line("  neither a room nor a popup came");
            return Arrival.Failed;
        }
        session.ShowTexts("Popup/Panel", "the popup");
        Wait(session, () => !freeRide.IsRunning && World.Find(Screens + "Preloader") is { ActiveSelf: false }, 5f);
        bool cleanedUp = !freeRide.IsRunning && World.Find(Screens + "Preloader") is { ActiveSelf: false } && !VantorNetwork.IsConnected;
        var own = session.Controller.CurrentCar;
        session.Line(cleanedUp
            ? "  the free ride is cancelled, the preloader gone; the player is back in the " + (own?.stateHolder?.state?.id ?? "car")
            : "  the failed connection left the game waiting");
        session.AddSummary("online", cleanedUp ? "the room service could not be reached; the popup said so" : "stuck after a failed connection");
        return cleanedUp ? Arrival.Refused : Arrival.Failed;
    }

    /// <summary>The network panel's leave: the free ride ends and the player's own car comes back where the online one stood.</summary>
    public static bool LeaveOnline(SessionContext session, OnlineFreeRide freeRide)
    {
        var online = freeRide.MissionPlayerCar?.transform.Position ?? Vector3.Zero;
        if (!session.ClickWhenReady(Screens + "Network Panel/Panel/Leave", "Leave on the network panel"))
        {
            return false;
        }
        Wait(session, () => !freeRide.IsRunning && World.Find(Screens + "Preloader") is { ActiveSelf: false }, 10f);
        var own = session.Controller.CurrentCar;
        bool back = !freeRide.IsRunning && !VantorNetwork.IsConnected && own is not null && own.sceneObject.ActiveInHierarchy
            && Vector3.Distance(own.transform.Position, online) < 1f;
        session.Line(back
            ? "  offline again, in the " + (own!.stateHolder?.state?.id ?? "car") + " where the online car stood"
            : "  leaving online play did not give the player's car back");
        return back;
    }

    /// <summary>The texts of the shown joined and left popups, newest first.</summary>
    public static IEnumerable<IEnumerable<string>> MemberPopups(SessionContext session)
    {
        var members = World.Find(Screens + "Chat/Members");
        if (members is null)
        {
            yield break;
        }
        for (int i = 0; i < members.Transform.ChildCount; i++)
        {
            var popup = members.Transform.GetChild(i).SceneObject;
            if (popup.ActiveInHierarchy)
            {
                yield return popup.GetComponentsInChildren<Text>().Select(t => "\"" + t.text + "\"").ToList();
            }
        }
    }

    public static string LineText(SceneObject line)
    {
        var holder = line.GetComponentInChildren<ChatMessageHolder>();
        return (holder?.nickname?.text ?? "") + (holder?.message?.text ?? "");
    }

    public static IEnumerable<string> OnToggles(string path)
    {
        var group = World.Find(path);
        return group is null
            ? Enumerable.Empty<string>()
            : group.GetComponentsInChildren<Game.UI.ToggleTemplate>().Where(t => t.toggle?.IsOn == true).Select(t => "\"" + t.text?.text + "\"");
    }

    /// <summary>
    /// Runs frames until the goal holds or the real-time limit passes (the network works in real
    /// time). No limit of game time: frames run back to back, as fast as the machine goes.
    /// </summary>
    public static bool Wait(SessionContext session, Func<bool> goal, float seconds = 10f) => OnlinePlay.WaitFor(session, goal, seconds);

    public static string Format(Vector3 p) => string.Format(CultureInfo.InvariantCulture, "({0:0.0}, {1:0.0}, {2:0.0})", p.X, p.Y, p.Z);
}
