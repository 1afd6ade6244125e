using CoinWalk.Module.HostLink;

namespace CoinWalk.Module.Multiplayer;

/// <summary>
/// One received message as the guards let it through to its handler: the hub in a gameplay scene, the text (for
/// the log lines), its UTF-8 bytes (what is parsed), the event name and the roster of the scene, if any.
/// </summary>
readonly ref struct InboundMessage(EventManager hub, string text, ReadOnlySpan<byte> json, string name, WS_CarachterManager? roster)
{
    public readonly EventManager Hub = hub;
    public readonly string Text = text;
    public readonly ReadOnlySpan<byte> Json = json;
    public readonly string Name = name;
    public readonly WS_CarachterManager? Roster = roster;

    public T Parse<T>() where T : class => WireJson.Parse<T>(Json);
}
