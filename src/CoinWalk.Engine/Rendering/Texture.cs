namespace CoinWalk.Engine.Rendering;

public enum TextureFilter
{
    Bilinear,
    Point,
}

/// <summary>Anything the backend can draw as a texture: a picture (<see cref="Texture2D"/>) or a camera target (<see cref="RenderTexture"/>).</summary>
public abstract class Texture
{
    public string Name { get; set; } = "";

    public abstract int Width { get; }

    public abstract int Height { get; }

    public TextureFilter Filter { get; set; } = TextureFilter.Bilinear;
}

/// <summary>
/// A picture from a file, from encoded bytes (PNG/JPEG) or from raw RGBA pixels. Raw pixels can be replaced
/// every frame (<see cref="SetPixels"/>), which is how decoded video frames reach the screen.
/// </summary>
public sealed class Texture2D : Texture
{
    int width;
    int height;

    Texture2D() { }

    public string? FilePath { get; private set; }

    /// <summary>Encoded image bytes (PNG, JPEG, …).</summary>
    public byte[]? EncodedData { get; private set; }

    /// <summary>Raw RGBA8 pixels, rows top to bottom.</summary>
    public byte[]? Pixels { get; private set; }

    /// <summary>Rises every time the pixels change, so the backend knows to upload them again.</summary>
    public int Version { get; private set; }

    public override int Width => width;

    public override int Height => height;

    public static Texture2D FromFile(string path) => new() { FilePath = path, Name = Path.GetFileName(path) };

    /// <summary>Encoded bytes; the size is known once the backend decodes it (0 until then) unless given.</summary>
    public static Texture2D FromEncoded(byte[] data, string name = "", int width = 0, int height = 0) =>
        new() { EncodedData = data, Name = name, width = width, height = height };

    public static Texture2D FromPixels(int width, int height, byte[] rgba, string name = "")
    {
        var t = new Texture2D { Name = name };
        t.SetPixels(width, height, rgba);
        return t;
    }

    public void SetPixels(int width, int height, byte[] rgba)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        if (width <= 0 || height <= 0 || rgba.Length < width * height * 4)
            throw new ArgumentException($"RGBA buffer of {rgba.Length} bytes does not fit {width}x{height}.");
        this.width = width;
        this.height = height;
        Pixels = rgba;
        FilePath = null;
        EncodedData = null;
        Version++;
    }

    /// <summary>Called by the backend when it learns the size of an encoded picture.</summary>
    public void ReportSize(int width, int height)
    {
        this.width = width;
        this.height = height;
    }
}

/// <summary>A texture that a camera draws into (minimap, picture-in-picture); UI images can show it.</summary>
public sealed class RenderTexture(int width, int height) : Texture
{
    public override int Width { get; } = width > 0 ? width : throw new ArgumentOutOfRangeException(nameof(width));

    public override int Height { get; } = height > 0 ? height : throw new ArgumentOutOfRangeException(nameof(height));
}
