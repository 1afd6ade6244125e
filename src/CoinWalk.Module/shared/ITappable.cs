namespace CoinWalk.Module.Shared;

/// <summary>A scene object that reacts when the player taps it in the world (not on the UI).</summary>
public interface ITappable
{
    void OnTap();
}
