using CityDrive.Engine;

namespace CityDrive.Game.OnlineServices;

/// <summary>One displayed chat line: the sender's avatar, nickname and the message.</summary>
public class ChatMessageHolder : Behaviour
{
    public Image? avatar;
    public Text? nickname;
    public Text? message;

    public void Fill(in OnlineChat.ChatMessage line)
    {
        if (nickname.Exists())
        {
            nickname.text = line.Nickname + " : ";
        }
        if (message.Exists())
        {
            message.text = line.Message;
        }
    }
}
