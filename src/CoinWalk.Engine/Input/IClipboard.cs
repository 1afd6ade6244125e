namespace CoinWalk.Engine.Input;

/// <summary>The system clipboard, when the backend has one (registered with the engine context).</summary>
public interface IClipboard
{
    void SetText(string text);
}
