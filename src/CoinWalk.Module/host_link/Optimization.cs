using System.Numerics;
using CoinWalk.Engine;
using CoinWalk.Engine.Rendering;

namespace CoinWalk.Module.HostLink;

/// <summary>
/// The resolution reducer: on its first frame asks for half the current width and height. On a desktop this is a
/// render resolution the renderer may draw at and scale up; the player's window is never resized.
/// </summary>
public sealed class Optimization : Component
{
    /// <summary>The render resolution asked for, in pixels; none until an instance ran.</summary>
    public static Vector2? RequestedRenderResolution;

    protected override void Start()
    {
        var screen = Engine.Input.ScreenSize;
        var width = (int)screen.X * 50 / 100;
        var height = (int)screen.Y * 50 / 100;
        RequestedRenderResolution = new Vector2(width, height);
        // The renderer draws the 3D view at this size and scales it up to the window.
        RenderWorld.Of(Engine).RenderResolution = RequestedRenderResolution;
        RenderWorld.Of(Engine).RenderResolutionWindow = screen;
    }
}
