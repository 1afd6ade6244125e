namespace CoinWalk.Module.Multiplayer;

public sealed partial class WSClient
{
    /// <summary>JSON of the last touched shared coin's campaign, kept for the AR catch scene.</summary>
    public string egypt_catch_json = "";
}
