using CoinWalk.Content.Format.Records;
using CoinWalk.Module.Platform;
using CoinWalk.Module.Shared;

namespace CoinWalk.Module.Multiplayer;

// The two chats: test_mesage for the in-game panel, chat_event for the host app.
public sealed partial class WSClient
{
    /// <summary>Lines kept for a chat panel that is not there (an AR scene is open): the newest ones.</summary>
    public const int MaxWaitingChatLines = 50;

    /// <summary>The in-game chat panel's intake (a received <c>test_mesage</c>).</summary>
    public Action<CHAT_MESSAGES_GAME>? ChatMessageReceived;

    // Lines of the room that came while no panel listened: the map's panel is gone during an AR scene, and a trip to
    // one and back stays in the room, so they wait for the next panel instead of being lost.
    readonly Queue<CHAT_MESSAGES_GAME> waitingChat = new();

    /// <summary>The number of room lines waiting for a chat panel.</summary>
    public int WaitingChatLines => waitingChat.Count;

    /// <summary>A chat panel starts listening and is handed the lines that came while none did.</summary>
    public void ListenToChat(Action<CHAT_MESSAGES_GAME> panel)
    {
        ChatMessageReceived = panel;
        while (waitingChat.TryDequeue(out var line) && ChatMessageReceived == panel) panel(line);
    }

    void OnTestMesage(in InboundMessage m)
    {
        var line = m.Parse<CHAT_MESSAGES_GAME>();
        if (ChatMessageReceived is { } panel)
        {
            panel(line);
            return;
        }
        waitingChat.Enqueue(line);
        if (waitingChat.Count > MaxWaitingChatLines) waitingChat.Dequeue();
    }

    // back in the park the room is left: its waiting lines go with it
    void ForgetWaitingChat(Engine.Scene scene)
    {
        if (scene.Name == Consts.EventHandlerScene) waitingChat.Clear();
    }

    void OnChatEvent(in InboundMessage m)
    {
        ModuleLog.Info("RECIVED_EVENTS.chat_event " + ChatText.ForLog(m.Text));
        var chat = m.Parse<CHAT_MESSAGES_NATIVE>();
        m.Hub.OnReceivedChatMessage(chat.data);
    }
}
