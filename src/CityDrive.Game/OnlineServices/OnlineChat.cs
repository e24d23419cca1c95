using CityDrive.Engine;
using CityDrive.Net;

namespace CityDrive.Game.OnlineServices;

/// <summary>
/// The room chat: "Chat" remote calls through the room's shared scene view to every member, the
/// sender included. A line is credited to the member the server saw sending it, whatever member
/// number the call names; it is cut to a sane length, filtered, and a sender who floods the room
/// is held back. The history keeps the newest lines only.
/// </summary>
public class OnlineChat : Behaviour, INetworkCallReceiver
{
    public const string CHAT_RPC = "Chat";

    /// <summary>The scene view the chat travels through in every room.</summary>
    public const int CHAT_VIEW_ID = 1;

    public const int MAX_MESSAGE_LENGTH = 200;
    public const int MAX_HISTORY = 100;

    /// <summary>Lines one member may send within <see cref="RATE_WINDOW"/> seconds.</summary>
    public const int MAX_LINES_PER_WINDOW = 5;
    public const float RATE_WINDOW = 5f;

    public readonly struct ChatMessage
    {
        public ChatMessage(int sender, string nickname, string message)
        {
            Sender = sender;
            Nickname = nickname;
            Message = message;
        }

        public int Sender { get; }

        /// <summary>The sender's nickname, cleaned and filtered.</summary>
        public string Nickname { get; }

        /// <summary>The line, cleaned and filtered.</summary>
        public string Message { get; }
    }

    private readonly List<ChatMessage> chatMessages = new();
    private readonly Dictionary<int, Queue<float>> recent = new();
    private readonly Dictionary<string, string> ReplacedBadWordsCache = new(StringComparer.Ordinal);
    private NetView? view;

    public IReadOnlyList<ChatMessage> Messages => chatMessages;

    public event Action<ChatMessage>? onMessage;

    /// <summary>Lines dropped because their sender was flooding or had left.</summary>
    public int DroppedLines { get; private set; }

    /// <summary>Joins the room's chat view; call once in a room.</summary>
    public void Attach()
    {
        if (!VantorNetwork.Client.InRoom)
        {
            return;
        }
        var networkView = GetComponent<NetworkView>() ?? SceneObject.AddComponent<NetworkView>();
        view = VantorNetwork.Client.SceneView(CHAT_VIEW_ID);
        networkView.Attach(view);
        networkView.AddReceiver(this);
        chatMessages.Clear();
        recent.Clear();
    }

    /// <summary>Forgets the lines and the senders' recent sends, as at the start of a run.</summary>
    public void Clear()
    {
        chatMessages.Clear();
        recent.Clear();
    }

    /// <summary>Sends a line to the room; blank lines are not sent.</summary>
    public bool SendChatMessage(string text)
    {
        if (view is null || string.IsNullOrWhiteSpace(text) || VantorNetwork.Client.LocalPlayer is not { } me)
        {
            return false;
        }
        string line = text.Length > MAX_MESSAGE_LENGTH ? text[..MAX_MESSAGE_LENGTH] : text;
        VantorNetwork.RPC(view, CHAT_RPC, RpcTarget.All, false, line, me.ActorNumber);
        return true;
    }

    public void OnNetworkCall(string method, int sender, object?[] args)
    {
        if (method != CHAT_RPC || args.Length < 1 || args[0] is not string text)
        {
            return;
        }
        // The member number in the call is the sender's claim; the server's stamp is the truth.
        var member = VantorNetwork.Client.FindPlayer(sender);
        if (member is null || Flooding(sender))
        {
            DroppedLines++;
            return;
        }
        var line = new ChatMessage(sender, FilteredNickname(member.Nickname), Clean(text).ReplaceBadWords());
        chatMessages.Add(line);
        if (chatMessages.Count > MAX_HISTORY)
        {
            chatMessages.RemoveAt(0);
        }
        onMessage?.Invoke(line);
    }

    protected override void OnDisable() => ReplacedBadWordsCache.Clear();

    private bool Flooding(int sender)
    {
        float now = Runtime.Time.UnscaledTime;
        if (!recent.TryGetValue(sender, out var times))
        {
            recent[sender] = times = new Queue<float>();
        }
        while (times.Count > 0 && now - times.Peek() > RATE_WINDOW)
        {
            times.Dequeue();
        }
        if (times.Count >= MAX_LINES_PER_WINDOW)
        {
            return true;
        }
        times.Enqueue(now);
        return false;
    }

    private string FilteredNickname(string raw)
    {
        if (!ReplacedBadWordsCache.TryGetValue(raw, out var filtered))
        {
            ReplacedBadWordsCache[raw] = filtered = PlayerNicknameValidator.ForDisplay(raw).ReplaceBadWords();
        }
        return filtered;
    }

    /// <summary>The line without markup or control characters, cut to the longest line shown.</summary>
    public static string Clean(string text)
    {
        string stripped = PlayerNicknameValidator.StripMarkup(text);
        return stripped.Length > MAX_MESSAGE_LENGTH ? stripped[..MAX_MESSAGE_LENGTH] : stripped;
    }
}
