/*
 * Immutable records that tie an indexed, positioned coin to its campaign's display data.
 */
using System.Numerics;

namespace CoinWalk.Server.Game;

public sealed record CoinCampaign(int Id, string Name, string Logo, string CoinModelAndroid, string CoinModelIos);

public sealed record SharedCoin(int Index, CoinCampaign Campaign, Vector3 Position);
