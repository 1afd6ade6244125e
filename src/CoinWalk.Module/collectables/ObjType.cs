namespace CoinWalk.Module.Collectables;

/// <summary>The kinds of timed-race object; the member name is the kind's text.</summary>
public enum ObjType { Coin = 0, Smiley = 1 }
