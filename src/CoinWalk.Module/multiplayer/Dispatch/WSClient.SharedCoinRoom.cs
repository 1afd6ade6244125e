namespace CoinWalk.Module.Multiplayer;

// The shared-coin room's events: handed to its intakes only while the shared-coin map is active.
public sealed partial class WSClient
{
    /// <summary>The shared-coin room's intake: <c>kill_room</c>, with nothing more to read.</summary>
    public Action? KillRoomReceived;
    public Action<COLLECTABLE_POSITIONS_EVENT>? CollectablesLocationsReceived;
    /// <summary>A <c>collectable_collision</c> or <c>collectable_remove</c> (event name, record).</summary>
    public Action<string, COLLECTABLE_COLLISION_EVENT>? CollectableEventReceived;

    void OnKillRoom(in InboundMessage m)
    {
        if (m.Hub.isEgyptMapActive) KillRoomReceived?.Invoke();
    }

    void OnCollectablesLocations(in InboundMessage m)
    {
        if (m.Hub.isEgyptMapActive) CollectablesLocationsReceived?.Invoke(m.Parse<COLLECTABLE_POSITIONS_EVENT>());
    }

    // Both names carry the same record; the intake tells them apart by the name.
    void OnCollectableEvent(in InboundMessage m)
    {
        if (m.Hub.isEgyptMapActive) CollectableEventReceived?.Invoke(m.Name, m.Parse<COLLECTABLE_COLLISION_EVENT>());
    }
}
