using CoinWalk.Engine;
using CoinWalk.Engine.Rendering;

namespace CoinWalk.Module.World;

/// <summary>The minimap's background colour for this map; it sits on the map's minimap ground.</summary>
public sealed class MiniMapSpriteColor : Component
{
    public Color backColor = new(0.35f, 0.45f, 0.35f);
}
