using CityDrive.Engine;

namespace CityDrive.Game.OnlineServices;

/// <summary>One displayed chat line: the sender's avatar, nickname and the message.</summary>
public class ChatMessageHolder : Behaviour
{
    public Image? avatar;
    public Text? nickname;
    public Text? message;

    /// <summary>The member whose line this shows; 0 before the first.</summary>
    public int Sender { get; private set; }

    public void Fill(in OnlineChat.ChatMessage line)
    {
        Sender = line.Sender;
        if (nickname.Exists())
        {
            nickname.text = line.Nickname + " : ";
        }
        if (message.Exists())
        {
            message.text = line.Message;
        }
        if (!avatar.Exists())
        {
            return;
        }
        // The placeholder may come first and the picture later; by then the row may show another sender.
        int sender = line.Sender;
        var avatars = NetworkUtility.Instance ?? new SceneObject("NetworkUtility").AddComponent<NetworkUtility>();
        avatars.GetAvatar(VantorNetwork.NetworkPlayer.With(VantorNetwork.Client.FindPlayer(sender)), sprite =>
        {
            if (this.Exists() && avatar.Exists() && Sender == sender)
            {
                avatar.sprite = sprite;
            }
        });
    }
}
