/*
 * Runs the online free ride's interface on top of MissionUI, with the chat as its largest part.
 * Awake finds the list rows and the OnlineChat among the children and wires the toggles, input
 * field and button. Lines go out through SendChatMessage and come back through the chat's
 * onMessage event to OnChatLine, which redraws the list, adds a preview line and updates the
 * unread count. SetChatVisible and SetChatExpanded decide which panels show, and their two flags
 * also steer how OnChatLine treats a new line. Each mission start empties the chat, the preview
 * and the count, while OnJoinedRoom has to be called before the chat listens to a room.
 */
using System.Globalization;
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Game.Core;
using CityDrive.Game.Missions;
using CityDrive.Game.UI;
using CityDrive.Net;

namespace CityDrive.Game.OnlineServices;

/// <summary>
/// The display of the online free ride: opens the connection dialog, turns the enter dialog into
/// the connect command, shows who joins and leaves the room, and carries the room chat (a preview
/// strip of the newest lines, the expanded list and the unread counter). The lines themselves come
/// from the room chat, which credits each to its real sender and bounds what a sender may send.
/// </summary>
public class OnlineFreeRideUI : MissionUI
{
    /// <summary>
    /// Caps the preview strip alone; the expanded list holds as many lines as chatHolder has rows.
    /// </summary>
    public const int MAX_VISIBLE_MESSAGES = 5;
    /// <summary>
    /// Seconds the send button stays disabled after SendChatMessage.
    /// </summary>
    public const float SEND_REST_TIME = 1f;

    public GUIGroup? mainChatUI;
    public GUIGroup? chatPreviewUI;
    public GUIGroup? expandedChatUI;
    public GUIGroup? emptyChatUI;
    public GUIGroup? newMessagesUI;
    public Text? newMessagesText;

    public Toggle? chatToggle;
    public Toggle? mainChatToggle;
    public Toggle? expandChatToggle;
    public InputField? messageField;
    public Button? sendButton;

    public Engine.Transform? chatPreviewContainer;
    public ObjectTemplate? chatPreviewLine;

    public Engine.Transform? container;
    public ObjectTemplate? playerConnectedPopup;
    public ObjectTemplate? playerDisconnectedPopup;

    public MultiplayerConnectionUIDialog? multiplayerConnectionUI;

    /// <summary>The rows of the expanded list, row 0 the newest line.</summary>
    public ChatMessageHolder[] chatHolder = Array.Empty<ChatMessageHolder>();

    /// <summary>
    /// Index 0 is the newest line, matching the sibling order under chatPreviewContainer. The
    /// objects come from PrefabPool under chatPreviewLine and must go back with that same template.
    /// </summary>
    private readonly List<SceneObject> previewLines = new();
    /// <summary>
    /// Looked up once in Awake; null when no child carries one, in which case the list stays empty
    /// and sending does nothing but clear the field.
    /// </summary>
    private OnlineChat? chat;

    /// <summary>
    /// Counts lines from other members that arrive while the chat window is closed. Opening the
    /// window or starting a mission sets it back to zero.
    /// </summary>
    public int newMessages { get; private set; }

    public bool IsChatVisible { get; private set; }

    public bool IsChatExpanded { get; private set; }

    public OnlineChat? Chat => chat;

    /// <summary>Every line received since the run started, oldest first.</summary>
    public IReadOnlyList<OnlineChat.ChatMessage> chatMessages => chat is null ? Array.Empty<OnlineChat.ChatMessage>() : chat.Messages;

    protected override void Awake()
    {
        base.Awake();
        // Inactive children are included because the rows may sit in panels that are switched off.
        // The order found here is the display order, so the first row gets the newest line.
        chatHolder = GetComponentsInChildren<ChatMessageHolder>(includeInactive: true);
        chat = GetComponentInChildren<OnlineChat>(includeInactive: true);
        if (chat is not null)
        {
            chat.onMessage += OnChatLine;
        }
        // The toggles are switched off before their listeners are added, and without notification,
        // so setup does not run the show and expand handlers.
        SetToggle(chatToggle);
        SetToggle(expandChatToggle);
        SetToggle(mainChatToggle);
        chatToggle?.onValueChanged.AddListener(SetChatVisible);
        mainChatToggle?.onValueChanged.AddListener(SetChatVisible);
        expandChatToggle?.onValueChanged.AddListener(SetChatExpanded);
        Deactivate(chatPreviewUI);
        Deactivate(newMessagesUI);
        Deactivate(mainChatUI);
        Deactivate(expandedChatUI);
        IsChatVisible = false;
        IsChatExpanded = false;
        messageField?.onEndEdit.AddListener(OnMessageEndEdit);
        sendButton?.onClick.AddListener(SendChatMessage);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (chat is not null)
        {
            // Undoes the subscription made in Awake, so the chat does not keep calling a destroyed
            // display.
            chat.onMessage -= OnChatLine;
        }
    }

    public void ShowConnectionUI(Action<bool, VantorConnectionConfig> onResult)
    {
        // Without a dialog nothing opens and onResult is not called from here, so a caller must
        // not count on an answer.
        if (multiplayerConnectionUI.Exists())
        {
            multiplayerConnectionUI.Show(onResult);
        }
    }

    /// <summary>The free ride's enter dialog goes online rather than starting the mission itself.</summary>
    public override void SetEnterUIVisible(EnterMissionUIConfig? config, Mission mission, bool playerInTrigger)
    {
        // The base runs first and the dialog is then set up again with the connect action in place
        // of the mission's own start. With a null config only the base has an effect.
        base.SetEnterUIVisible(config, mission, playerInTrigger);
        if (newEnterDialog.Exists() && config is not null)
        {
            newEnterDialog.SetUI(config, mission.DoubleReward, !mission.Available, GlobalEvents.OnConnectMultiplayePressed, DetachMission);
        }
    }

    protected override void OnAttachedMissionStarted(Mission mission)
    {
        base.OnAttachedMissionStarted(mission);
        Deactivate(chatPreviewUI);
        Deactivate(newMessagesUI);
        // The chat is emptied before RefreshList, which reads its messages; the other way round,
        // the rows would still show the previous run's lines.
        chat?.Clear();
        ClearPreview();
        newMessages = 0;
        RefreshList();
        RefreshBadge();
    }

    /// <summary>The room is joined: the chat listens to it from now on.</summary>
    public void OnJoinedRoom() => chat?.Attach();

    public void OnPlayerConnected(NetPlayer player) => ShowMemberPopup(playerConnectedPopup, player);

    public void OnPlayerDisconnected(NetPlayer player) => ShowMemberPopup(playerDisconnectedPopup, player);

    // ---- sending ------------------------------------------------------------------------------

    public void OnMessageEndEdit(string text)
    {
        // Leaving the field by cancelling, or with no text in it, must not send anything.
        if (!string.IsNullOrEmpty(text) && messageField.Exists() && !messageField.wasCanceled)
        {
            SendChatMessage();
        }
    }

    public void SendChatMessage()
    {
        if (!messageField.Exists())
        {
            return;
        }
        string text = messageField.text;
        // Blank text is not sent, yet the field is still cleared and the button still rests.
        if (!string.IsNullOrWhiteSpace(text) && chat is not null)
        {
            chat.SendChatMessage(text);
        }
        messageField.text = string.Empty;
        if (sendButton.Exists())
        {
            sendButton.interactable = false;
            // The delayed callback holds this local, so it enables the very button that was
            // disabled even if the field is assigned another one meanwhile.
            var button = sendButton;
            CoroutineUtility.Do(this, () => button.interactable = true, SEND_REST_TIME);
        }
    }

    // ---- receiving ----------------------------------------------------------------------------

    private void OnChatLine(OnlineChat.ChatMessage line)
    {
        // The rows are redrawn from the chat's stored messages, not from the line passed in.
        RefreshList();
        // A line that arrives while the list is expanded gets no preview object, as the list
        // already shows it.
        if (!IsChatExpanded && chatPreviewLine is not null && chatPreviewContainer is not null)
        {
            // Makes room before inserting: with five lines shown, the one at index 4 goes back to
            // the pool and the new one enters at index 0, so the count stays at five.
            if (previewLines.Count >= MAX_VISIBLE_MESSAGES)
            {
                var oldest = previewLines[^1];
                previewLines.RemoveAt(previewLines.Count - 1);
                PrefabPool.Destroy(chatPreviewLine, oldest);
            }
            var preview = PrefabPool.Instantiate(chatPreviewLine, chatPreviewContainer.Position, Quaternion.Identity, chatPreviewContainer);
            // First sibling and list index 0 must go together, or the eviction above would remove
            // a line other than the bottom one.
            preview.Transform.SetAsFirstSibling();
            previewLines.Insert(0, preview);
            preview.GetComponentInChildren<ChatMessageHolder>(includeInactive: true)?.Fill(line);
        }
        // The member's own lines come back through this event too and must not count as unread.
        // Without a local player the number falls back to 0.
        int me = VantorNetwork.Client.LocalPlayer?.ActorNumber ?? 0;
        if (line.Sender != me && !IsChatVisible)
        {
            newMessages++;
        }
        RefreshBadge();
    }

    /// <summary>The preview lines shown now, newest first.</summary>
    public IReadOnlyList<SceneObject> PreviewLines => previewLines;

    private void RefreshList()
    {
        var lines = chatMessages;
        SetActive(emptyChatUI, lines.Count == 0);
        for (int i = 0; i < chatHolder.Length; i++)
        {
            var row = chatHolder[i];
            if (!row.Exists())
            {
                continue;
            }
            // Turns a row number into a message index, newest first. With 3 messages and 5 rows,
            // rows 0, 1 and 2 show messages 2, 1 and 0, while rows 3 and 4 get -1 and -2 and are
            // hidden.
            int index = lines.Count - 1 - i;
            row.SceneObject.SetActive(index >= 0);
            if (index >= 0)
            {
                row.Fill(lines[index]);
            }
        }
    }

    private void RefreshBadge()
    {
        SetActive(newMessagesUI, newMessages > 0);
        if (newMessagesText.Exists())
        {
            // 99 is written as it is and 100 or more becomes "99+", which keeps the badge to three
            // characters. At zero the badge is hidden.
            newMessagesText.text = newMessages >= 100 ? "99+" : newMessages.ToString(CultureInfo.InvariantCulture);
        }
    }

    // ---- the chat window --------------------------------------------------------------------

    public void SetChatVisible(bool visible)
    {
        // Both toggles call this method, so they are updated without notification; otherwise
        // setting one would call it again.
        IsChatVisible = visible;
        // The opening toggle and the window's own one show the same state.
        chatToggle?.SetIsOnWithoutNotify(visible);
        mainChatToggle?.SetIsOnWithoutNotify(visible);
        SetActive(mainChatUI, visible);
        if (visible)
        {
            // Opening the window counts as reading everything.
            newMessages = 0;
            RefreshBadge();
        }
        // At most one of the two views is shown, and reopening the window restores the view chosen
        // last.
        SetActive(chatPreviewUI, visible && !IsChatExpanded);
        SetActive(expandedChatUI, visible && IsChatExpanded);
    }

    public void SetChatExpanded(bool expanded)
    {
        // Kept so that SetChatVisible can pick the right view later and OnChatLine knows whether
        // to add preview lines.
        IsChatExpanded = expanded;
        expandChatToggle?.SetIsOnWithoutNotify(expanded);
        SetActive(chatPreviewUI, !expanded);
        SetActive(expandedChatUI, expanded);
    }

    private void ShowMemberPopup(ObjectTemplate? template, NetPlayer player)
    {
        // Both the template and the container are needed; if either is missing, the join or leave
        // goes by without a popup.
        if (template is null || container is null)
        {
            return;
        }
        var popup = PrefabPool.Instantiate(template, Vector3.Zero, Quaternion.Identity, container);
        // Puts the latest popup ahead of those already in the container.
        popup.Transform.SetAsFirstSibling();
        var text = popup.GetComponentInChildren<Text>(includeInactive: true);
        if (text is not null)
        {
            // Another player's nickname is shown only cleaned and masked.
            text.text = PlayerNicknameValidator.ForDisplay(player.Nickname).ReplaceBadWords();
        }
    }

    private void ClearPreview()
    {
        foreach (var line in previewLines)
        {
            PrefabPool.Destroy(chatPreviewLine, line);
        }
        // The list is emptied after the loop, since changing it while it is being enumerated would
        // throw.
        previewLines.Clear();
    }

    private static void SetToggle(Toggle? toggle)
    {
        if (toggle.Exists())
        {
            toggle.SetIsOnWithoutNotify(false);
        }
    }

    private static void Deactivate(GUIGroup? panel)
    {
        if (panel.Exists())
        {
            // Switches the object off directly, with no fade, which suits setup and the start of a
            // run.
            panel.SceneObject.SetActive(false);
        }
    }

    /// <summary>Fades a panel in or out; one whose window is closed changes at once, as there is nothing to see.</summary>
    private static void SetActive(GUIGroup? panel, bool active)
    {
        if (!panel.Exists())
        {
            return;
        }
        // A panel without a parent takes the fading branch.
        if (panel.Transform.Parent is { } parent && !parent.SceneObject.ActiveInHierarchy)
        {
            panel.SetVisibleInsant(active);
        }
        else
        {
            panel.SetVisible(active);
        }
    }
}
