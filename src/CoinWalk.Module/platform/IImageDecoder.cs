namespace CoinWalk.Module.Platform;

/// <summary>A decoded picture: RGBA8 pixels, rows top to bottom.</summary>
public sealed record DecodedImage(int Width, int Height, byte[] Rgba);

/// <summary>Decodes PNG and JPEG pictures, refusing ones too large to hold.</summary>
public interface IImageDecoder
{
    /// <summary>False with a reason for a corrupt, unknown or oversized picture; never throws for bad bytes.</summary>
    bool TryDecode(ReadOnlySpan<byte> data, out DecodedImage? image, out string error);
}
