/*
 * Checks how chat lines sent by another member arrive: who they are credited to, how their text is
 * cleaned and how a flood is limited. The Chat helper sets up a two-member room, a word filter and
 * a chat, and hands back the second member's view of that chat, through which the tests send their
 * calls. The caller owns the returned room and must dispose it.
 */
using CityDrive.Engine;
using CityDrive.Game.OnlineServices;
using CityDrive.Net;

namespace CityDrive.Game.Tests.OnlineServices;

public class OnlineChatTests
{
    private static (NetworkedCarTests.Room Room, OnlineChat Chat, NetView OtherView) Chat()
    {
        var room = new NetworkedCarTests.Room();
        // The word list is in the content before the proxy is added and its initialization
        // awaited.
        room.World.Content.Add("Resources/BadWordsFilter/manifest.json", "{\"filters\":[\"a\"]}").Add("Resources/BadWordsFilter/a.txt", "crap");
        var proxy = room.World.Add<ZQ.BadWordsFilter.BadWordsFilterProxy>("Filter");
        room.World.RunUntil(() => proxy.isInitialized, 2f);
        var chat = room.World.Add<OnlineChat>("Chat");
        chat.Attach();
        return (room, chat, room.Other.SceneView(OnlineChat.CHAT_VIEW_ID));
    }

    [Fact]
    public void A_line_is_credited_to_its_real_sender_cleaned_and_filtered_and_reaches_the_sender_too()
    {
        var (room, chat, otherView) = Chat();
        using var _ = room;
        int me = VantorNetwork.Player!.Player.ActorNumber;
        // The other member claims to be this player.
        room.Other.Rpc(otherView, OnlineChat.CHAT_RPC, RpcTarget.All, "what <color=red>crap</color> driving", me);
        room.Until(() => chat.Messages.Count == 1);
        var line = chat.Messages[0];
        // The number passed as the call's last argument is this player's, yet the line carries
        // that of the member who sent it.
        Assert.Equal(room.Other.LocalPlayer!.ActorNumber, line.Sender);
        Assert.Equal("Bob", line.Nickname);
        Assert.Equal("what c*** driving", line.Message);

        Assert.True(chat.SendChatMessage(new string('x', 500)));
        Assert.False(chat.SendChatMessage("   "));
        room.Until(() => chat.Messages.Count == 2);
        // The 500 characters are cut to the limit, not refused, and the blank line leaves no
        // entry.
        Assert.Equal((me, OnlineChat.MAX_MESSAGE_LENGTH), (chat.Messages[1].Sender, chat.Messages[1].Message.Length));
    }

    [Fact]
    public void A_member_flooding_the_room_is_held_back()
    {
        var (room, chat, otherView) = Chat();
        using var _ = room;
        for (int i = 0; i < OnlineChat.MAX_LINES_PER_WINDOW + 3; i++)
        {
            room.Other.Rpc(otherView, OnlineChat.CHAT_RPC, RpcTarget.All, "line " + i, 0);
        }
        // A line ends up either kept or dropped, so once the sum reaches the number sent, nothing
        // is still under way.
        room.Until(() => chat.Messages.Count + chat.DroppedLines == OnlineChat.MAX_LINES_PER_WINDOW + 3);
        Assert.Equal(OnlineChat.MAX_LINES_PER_WINDOW, chat.Messages.Count);
        Assert.Equal("line 0", chat.Messages[0].Message);
        room.World.Run(OnlineChat.RATE_WINDOW + 0.5f);
        room.Other.Rpc(otherView, OnlineChat.CHAT_RPC, RpcTarget.All, "later", 0);
        room.Until(() => chat.Messages.Count == OnlineChat.MAX_LINES_PER_WINDOW + 1);
    }
}
