using CoinWalk.Content.Format.Records;
using CoinWalk.Module.Platform;

namespace CoinWalk.Module.Multiplayer;

// The two chats: test_mesage for the in-game panel, chat_event for the host app.
public sealed partial class WSClient
{
    /// <summary>The in-game chat panel's intake (a received <c>test_mesage</c>).</summary>
    public Action<CHAT_MESSAGES_GAME>? ChatMessageReceived;

    void OnTestMesage(in InboundMessage m) => ChatMessageReceived?.Invoke(m.Parse<CHAT_MESSAGES_GAME>());

    void OnChatEvent(in InboundMessage m)
    {
        ModuleLog.Info("RECIVED_EVENTS.chat_event " + ChatText.ForLog(m.Text));
        var chat = m.Parse<CHAT_MESSAGES_NATIVE>();
        m.Hub.OnReceivedChatMessage(chat.data);
    }
}
