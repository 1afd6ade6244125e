namespace CoinWalk.Engine.Rendering;

/// <summary>Draws a frame of the engine's scenes and UI; the loop calls it once per frame after LateUpdate.</summary>
public interface IRenderer
{
    void Render(EngineContext engine);
}
