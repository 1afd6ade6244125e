/*
 * Maps engine textures to raylib ones, creating each on first request. Pictures go through TryGet,
 * which loads a missing one, refreshes one whose pixels have a new version and stamps it with the
 * current frame; TryGetForSurface adds a mip limit on top. Render textures are kept in a separate
 * table that only Dispose empties. EndFrame advances the frame counter the stamps are compared
 * with, so eviction depends on it being called once a frame. Loading and freeing go through
 * raylib, so its window must exist for as long as the cache is in use.
 */
using CoinWalk.Engine.Rendering;
using Microsoft.Extensions.Logging;
using RlRenderTexture = Raylib_cs.RenderTexture2D;
using RlTexture = Raylib_cs.Texture2D;

namespace CoinWalk.Engine.Raylib;

/// <summary>GPU copies of engine textures, uploaded on first use and again when raw pixels change; unused pictures are freed after a while.</summary>
sealed class TextureCache(ILogger logger) : IDisposable
{
    const int EvictAfterFrames = 600;

    /// <summary>
    /// Keyed by object identity, so two texture objects with equal contents get an upload each.
    /// </summary>
    readonly Dictionary<Texture, Entry> entries = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<RenderTexture, RlRenderTexture> targets = new(ReferenceEqualityComparer.Instance);
    readonly List<Texture> evicted = [];
    /// <summary>
    /// Pictures whose load threw; TryGet turns them away, so a bad file is read and logged once
    /// rather than on each draw.
    /// </summary>
    readonly HashSet<Texture> failed = new(ReferenceEqualityComparer.Instance);
    long frame;

    public RlRenderTexture Target(RenderTexture rt)
    {
        if (targets.TryGetValue(rt, out var t)) return t;
        t = Raylib_cs.Raylib.LoadRenderTexture(rt.Width, rt.Height);
        Raylib_cs.Raylib.SetTextureFilter(t.Texture, Raylib_cs.TextureFilter.Bilinear);
        targets[rt] = t;
        return t;
    }

    /// <summary>Halvings of what 3D surfaces sample (the quality's texture reduction); the UI keeps full size.</summary>
    public int Reduction { get; set; }

    /// <summary>A texture for a 3D surface: sampled from the mip level the texture reduction asks for.</summary>
    public bool TryGetForSurface(Texture texture, out RlTexture result)
    {
        if (!TryGet(texture, out result, out _)) return false;
        if (texture is Texture2D t && entries.TryGetValue(t, out var e) && e.Level != Reduction && e.Texture.Mipmaps > 1)
        {
            // The base level is clamped to the last mip, but the requested value is what gets
            // remembered. With 3 mip levels and a reduction of 4, level 2 is set and 4 is stored,
            // so the next call sees no difference and skips the GL call.
            e.Level = Math.Min(Reduction, e.Texture.Mipmaps - 1);
            GlExtras.SetBaseLevel(e.Texture.Id, e.Level);
            if (e.Level != Reduction) e.Level = Reduction;
        }
        return true;
    }

    /// <summary>The texture to draw and whether it is stored bottom-up (render targets are).</summary>
    public bool TryGet(Texture texture, out RlTexture result, out bool flipped)
    {
        flipped = false;
        result = default;
        if (texture is RenderTexture rt)
        {
            result = Target(rt).Texture;
            flipped = true;
            return true;
        }
        if (texture is not Texture2D t || failed.Contains(t)) return false;
        if (entries.TryGetValue(t, out var e))
        {
            // Stamped on each lookup; this alone keeps a picture from being evicted.
            e.LastUsed = frame;
            if (t.Pixels is not null && e.Version != t.Version) Refresh(t, e);
            // Read after Refresh, which may have replaced the texture with one of another id.
            result = e.Texture;
            return true;
        }
        if (!TryLoad(t, out var loaded)) return false;
        entries[t] = new Entry { Texture = loaded, Version = t.Version, LastUsed = frame };
        result = loaded;
        return true;
    }

    unsafe bool TryLoad(Texture2D t, out RlTexture texture)
    {
        texture = default;
        try
        {
            Raylib_cs.Image image;
            if (t.Pixels is { } px)
            {
                texture = Upload(px, t.Width, t.Height);
            }
            else
            {
                if (t.FilePath is { } path)
                {
                    if (!File.Exists(path)) throw new FileNotFoundException("no such file", path);
                    image = Raylib_cs.Raylib.LoadImage(path);
                }
                else if (t.EncodedData is { } data)
                {
                    // The first bytes of a PNG are 0x89 and 'P'; other data is handed to the
                    // decoder as JPEG.
                    var ext = data.Length > 3 && data[0] == 0x89 && data[1] == (byte)'P' ? ".png" : ".jpg";
                    image = Raylib_cs.Raylib.LoadImageFromMemory(ext, data);
                }
                else
                {
                    // No source at all counts as not ready rather than failed: nothing is logged,
                    // and the next request tries again.
                    return false;
                }
                // raylib reports a failed decode through a null data pointer, not an exception, so
                // it is turned into one here to reach the handler below.
                if (image.Data == null) throw new InvalidDataException("the picture could not be decoded");
                texture = Raylib_cs.Raylib.LoadTextureFromImage(image);
                // The decoded pixels are native memory the garbage collector doesn't see; they can
                // go once the texture has been made from them.
                Raylib_cs.Raylib.UnloadImage(image);
                t.ReportSize(texture.Width, texture.Height);
            }
            Raylib_cs.Raylib.GenTextureMipmaps(ref texture);
            Raylib_cs.Raylib.SetTextureFilter(texture, t.Filter == TextureFilter.Point ? Raylib_cs.TextureFilter.Point : Raylib_cs.TextureFilter.Trilinear);
            Raylib_cs.Raylib.SetTextureWrap(texture, Raylib_cs.TextureWrap.Repeat);
            return true;
        }
        catch (Exception ex)
        {
            failed.Add(t);
            Log.TextureFailed(logger, t.Name.Length > 0 ? t.Name : t.FilePath ?? "(memory)", ex.Message);
            return false;
        }
    }

    static unsafe RlTexture Upload(byte[] rgba, int w, int h)
    {
        // The image only borrows the pinned array, so it must not be passed to UnloadImage. The
        // array has to hold at least w * h * 4 bytes, as native code reads it without a bounds
        // check.
        fixed (byte* p = rgba)
        {
            var image = new Raylib_cs.Image { Data = p, Width = w, Height = h, Mipmaps = 1, Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8 };
            return Raylib_cs.Raylib.LoadTextureFromImage(image);
        }
    }

    unsafe void Refresh(Texture2D t, Entry e)
    {
        // An equal size allows overwriting in place, which keeps the texture id; a new size needs
        // a new texture.
        if (e.Texture.Width == t.Width && e.Texture.Height == t.Height)
        {
            fixed (byte* p = t.Pixels) Raylib_cs.Raylib.UpdateTexture(e.Texture, p);
        }
        else
        {
            Raylib_cs.Raylib.UnloadTexture(e.Texture);
            e.Texture = Upload(t.Pixels!, t.Width, t.Height);
            Raylib_cs.Raylib.SetTextureFilter(e.Texture, Raylib_cs.TextureFilter.Bilinear);
        }
        e.Version = t.Version;
    }

    /// <summary>Once per frame: frees pictures nobody drew for a while.</summary>
    public void EndFrame()
    {
        frame++;
        // Eviction is checked every 120 frames, so a picture goes after 600 to 719 idle frames:
        // last used at frame 10, it survives the check at 600 (590 idle) and goes at 720. A later
        // request loads it again.
        if (frame % 120 != 0) return;
        // into a kept list, not a copy of the table: this runs every two seconds of a steady frame
        foreach (var (tex, e) in entries)
            if (frame - e.LastUsed >= EvictAfterFrames) evicted.Add(tex);
        // Removal waits for this second loop because unloading needs the entry and the list must
        // be complete first.
        foreach (var tex in evicted)
        {
            Raylib_cs.Raylib.UnloadTexture(entries[tex].Texture);
            entries.Remove(tex);
        }
        evicted.Clear();
    }

    public void Dispose()
    {
        foreach (var e in entries.Values) Raylib_cs.Raylib.UnloadTexture(e.Texture);
        foreach (var t in targets.Values) Raylib_cs.Raylib.UnloadRenderTexture(t);
        entries.Clear();
        targets.Clear();
    }

    sealed class Entry
    {
        public RlTexture Texture;
        public int Version;
        public long LastUsed;
        public int Level;
    }
}
