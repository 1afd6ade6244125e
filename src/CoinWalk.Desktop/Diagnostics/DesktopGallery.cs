using CoinWalk.Module.Platform;
using StbImageWriteSharp;

namespace CoinWalk.Desktop.Diagnostics;

/// <summary>
/// The gallery on a desktop: a saved picture goes to the user's pictures folder as a PNG named by date and time
/// (the album of a phone's gallery has no folder of its own here, nor the phone's file name), never over a file.
/// </summary>
public sealed class DesktopGallery(PictureFolder folder, Func<DateTime>? clock = null) : IGallery
{
    /// <summary>Told where a picture went, or why it was not saved (path, error).</summary>
    public event Action<string, string?>? Saved;

    public string Save(string album, string fileName, int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0 || rgba.Length < width * height * 4) throw new IOException("the picture has no pixels to save");
        var path = "";
        try
        {
            Directory.CreateDirectory(folder.Folder);
            using var png = new MemoryStream();
            new ImageWriter().WritePng(rgba, width, height, ColorComponents.RedGreenBlueAlpha, png);
            // CreateNew: a file that appeared meanwhile is never written over, the next name is taken instead
            for (var attempt = 0; ; attempt++)
            {
                path = folder.NextPath((clock ?? (() => DateTime.Now))());
                try
                {
                    using var file = new FileStream(path, FileMode.CreateNew, FileAccess.Write);
                    png.Position = 0;
                    png.CopyTo(file);
                    break;
                }
                catch (IOException) when (File.Exists(path) && attempt < 20) { }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Saved?.Invoke(path, e.Message);
            throw new IOException("the picture could not be saved in " + folder.Folder + ": " + e.Message, e);
        }
        Saved?.Invoke(path, null);
        return path;
    }
}
