using System.Numerics;

namespace CoinWalk.Server.Game;

/// <summary>The coins a shared-coin room owns. Not thread-safe: the room serialises access.</summary>
public sealed class CoinField
{
    const float VerticalReach = 2.5f;

    readonly GameServerOptions options;
    readonly Random random;
    readonly SortedDictionary<int, SharedCoin> coins = [];
    int nextIndex;
    int nextCampaign;
    DateTimeOffset nextRefill;

    readonly IReadOnlyList<Vector3>? places;

    /// <param name="places">The map's coin places; null puts coins anywhere in the configured area.</param>
    public CoinField(IReadOnlyList<CoinCampaign> campaigns, IReadOnlyList<Vector3>? places, GameServerOptions options, int seed, DateTimeOffset now)
    {
        Campaigns = campaigns;
        this.places = places is { Count: > 0 } ? [.. places.Select(Round).Distinct()] : null;
        this.options = options;
        random = new Random(seed);
        nextRefill = now + options.CoinRefillInterval;
        if (campaigns.Count == 0) return;
        for (var i = 0; i < options.CoinsPerRoom; i++) AddCoin();
    }

    public IReadOnlyList<CoinCampaign> Campaigns { get; }
    public IReadOnlyCollection<SharedCoin> Coins => coins.Values;
    public int Count => coins.Count;

    /// <summary>The first coin the position touches, taken off the field; null when none is in reach.</summary>
    public SharedCoin? Touch(Vector3 position)
    {
        var r2 = options.CoinContactRadius * options.CoinContactRadius;
        foreach (var coin in coins.Values)
        {
            var dx = coin.Position.X - position.X;
            var dz = coin.Position.Z - position.Z;
            if (dx * dx + dz * dz <= r2 && MathF.Abs(coin.Position.Y - position.Y) <= VerticalReach)
            {
                coins.Remove(coin.Index);
                return coin;
            }
        }
        return null;
    }

    /// <summary>Adds back one coin per elapsed refill interval while short; true when any came back.</summary>
    public bool Refill(DateTimeOffset now)
    {
        if (now < nextRefill) return false;
        var interval = options.CoinRefillInterval <= TimeSpan.Zero ? TimeSpan.FromSeconds(1) : options.CoinRefillInterval;
        var due = (now - nextRefill).Ticks / interval.Ticks + 1;
        nextRefill += interval * due;
        var added = false;
        for (var i = 0; i < due && coins.Count < options.CoinsPerRoom && Campaigns.Count > 0; i++)
        {
            AddCoin();
            added = true;
        }
        return added;
    }

    void AddCoin()
    {
        var campaign = Campaigns[nextCampaign++ % Campaigns.Count];
        if (places is not null && coins.Count < places.Count)
        {
            // A free place of the map, so every coin stands where the map has room for one.
            Vector3 at;
            do at = places[random.Next(places.Count)];
            while (coins.Values.Any(c => c.Position == at));
            var placed = new SharedCoin(nextIndex++, campaign, at);
            coins[placed.Index] = placed;
            return;
        }
        var x = Lerp(options.CoinAreaMinX, options.CoinAreaMaxX, random.NextSingle());
        var z = Lerp(options.CoinAreaMinZ, options.CoinAreaMaxZ, random.NextSingle());
        var coin = new SharedCoin(nextIndex++, campaign, new Vector3(MathF.Round(x, 2), options.CoinHeight, MathF.Round(z, 2)));
        coins[coin.Index] = coin;
    }

    static float Lerp(float a, float b, float t) => a + (b - a) * t;

    static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 2), MathF.Round(v.Y, 2), MathF.Round(v.Z, 2));
}
