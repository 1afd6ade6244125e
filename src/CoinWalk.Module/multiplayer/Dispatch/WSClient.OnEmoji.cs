namespace CoinWalk.Module.Multiplayer;

public sealed partial class WSClient
{
    /// <summary>Shows an emoji picture over a remote avatar (avatar, picture address).</summary>
    public Action<WS_PlayerView, string>? EmojiReceived;

    void OnEmoji(in InboundMessage m)
    {
        var emoji = m.Parse<SEND_EMOJI_EVENT>().data ?? new();
        if (m.Roster is not { } roster || EmojiReceived is null) return;
        foreach (var view in roster.RemotePlayer.ToArray())
            if (!view.IsDestroyed && view.playerID == emoji.player_id) EmojiReceived(view, emoji.emoji_url);
    }
}
