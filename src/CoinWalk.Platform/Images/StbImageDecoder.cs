/*
 * Turns encoded picture bytes into RGBA pixels in three stages: signature bytes, header size, full
 * decode. Each can refuse the input with a false return, a reason in error and a null image.
 * Running out of memory is not turned into an error text but reaches the caller.
 */
using CoinWalk.Module.Platform;
using StbImageSharp;

namespace CoinWalk.Platform.Images;

/// <summary>PNG and JPEG decoding with StbImageSharp; the size is read from the header and bounded before any pixel is made.</summary>
public sealed class StbImageDecoder(long maxPixels = 4096L * 4096) : IImageDecoder
{
    public long MaxPixels { get; } = maxPixels;

    public bool TryDecode(ReadOnlySpan<byte> data, out DecodedImage? image, out string error)
    {
        image = null;
        if (!IsPng(data) && !IsJpeg(data))
        {
            error = "not a PNG or JPEG picture";
            return false;
        }
        // One array serves both passes, since neither the stream nor FromMemory takes a span.
        var bytes = data.ToArray();
        try
        {
            using (var header = new MemoryStream(bytes, writable: false))
            {
                var info = ImageInfo.FromStream(header);
                if (info is not { } i || i.Width <= 0 || i.Height <= 0)
                {
                    error = "picture header is unreadable";
                    return false;
                }
                // Widened before multiplying: 65536x65536 would wrap to 0 as an int and pass the
                // limit.
                if ((long)i.Width * i.Height > MaxPixels)
                {
                    error = $"picture of {i.Width}x{i.Height} pixels is larger than the {MaxPixels} pixels allowed";
                    return false;
                }
            }
            var result = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
            // Four bytes per pixel, because RGBA is requested whatever the file stores.
            if (result.Data is null || result.Data.Length < result.Width * result.Height * 4)
            {
                error = "picture data is incomplete";
                return false;
            }
            image = new DecodedImage(result.Width, result.Height, result.Data);
            error = "";
            return true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            error = "picture is corrupt: " + e.Message;
            return false;
        }
    }

    /// <summary>
    /// The length test comes first, so empty or short input yields false instead of an index error.
    /// </summary>
    static bool IsPng(ReadOnlySpan<byte> d) => d.Length >= 8 && d[0] == 0x89 && d[1] == (byte)'P' && d[2] == (byte)'N' && d[3] == (byte)'G';
    static bool IsJpeg(ReadOnlySpan<byte> d) => d.Length >= 3 && d[0] == 0xFF && d[1] == 0xD8 && d[2] == 0xFF;
}
