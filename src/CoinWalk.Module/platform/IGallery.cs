namespace CoinWalk.Module.Platform;

/// <summary>The device's photo gallery: pictures the player keeps (the selfie).</summary>
public interface IGallery
{
    /// <summary>
    /// Stores an RGBA picture (rows top to bottom) in the album under the file name, never over an existing picture;
    /// returns where it went. Throws <see cref="IOException"/> when it cannot be stored.
    /// </summary>
    string Save(string album, string fileName, int width, int height, byte[] rgba);
}
