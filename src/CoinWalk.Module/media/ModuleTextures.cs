using CoinWalk.Engine.Rendering;
using CoinWalk.Module.Platform;

namespace CoinWalk.Module.Media;

/// <summary>Decoded pictures as engine textures (the renderer uploads the pixels).</summary>
public static class ModuleTextures
{
    public static Texture2D FromImage(DecodedImage image, string name = "") => Texture2D.FromPixels(image.Width, image.Height, image.Rgba, name);
}
