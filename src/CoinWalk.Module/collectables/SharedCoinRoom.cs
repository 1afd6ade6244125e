using System.Numerics;
using System.Text.Json.Serialization;
using CoinWalk.Engine;

namespace CoinWalk.Module.Collectables;

// The shared-coin room's coins and campaigns as the game server sends them (collectables_locations). They live
// with the coins that show them; the socket client keeps the room's copy. Field order is key order: never reorder.

public sealed class Collectable_Pos
{
    public int camp_id;
    public int index;
    public Vector3 position;
}

public sealed class Campaign_Collectable
{
    public int camp_id;
    public string coin_logo = "";
    /// <summary>The downloaded logo (a texture); filled locally, never on the wire.</summary>
    [JsonIgnore] public object? coin_logo_texture;
    public string collectable_android = "";
    public string collectable_ios = "";
    /// <summary>The loaded coin model (an object template); filled locally, never on the wire.</summary>
    [JsonIgnore] public object? collectable_obj;
}

public sealed class COLLECTABLE_POSITIONS_DATA
{
    public List<Collectable_Pos> collectables = [];
    public List<Campaign_Collectable> campaigns = [];
}

/// <summary>The socket client's notifications that the coin placement and the coins listen to.</summary>
public enum SharedCoinHook
{
    /// <summary>New coin data has arrived.</summary>
    collectables_event,
    /// <summary>Every campaign logo is downloaded.</summary>
    setCoinLogoTexture,
    /// <summary>Every custom coin model is loaded.</summary>
    setCoinBody,
}

/// <summary>
/// How the coin placement and the coins reach the shared-coin room that the socket client holds, without naming
/// it: the module's composition root fills these in. Unfilled, there is no room.
/// </summary>
public sealed class SharedCoinLinks
{
    /// <summary>The room's coins and campaigns, or none before the first list (or without a socket client).</summary>
    public Func<COLLECTABLE_POSITIONS_DATA?> Data { get; init; } = static () => null;
    public Action<SharedCoinHook, Action> Subscribe { get; init; } = static (_, _) => { };
    public Action<SharedCoinHook, Action> Unsubscribe { get; init; } = static (_, _) => { };

    /// <summary>The campaign entry of <paramref name="campId"/>; throws when the room has none (the callers log it).</summary>
    public Campaign_Collectable Campaign(int campId) =>
        (Data() ?? throw new InvalidOperationException("no shared-coin data")).campaigns.First(c => c.camp_id == campId);

    public static SharedCoinLinks Of(EngineContext engine) => engine.GetService<SharedCoinLinks>() ?? none;

    static readonly SharedCoinLinks none = new();
}
