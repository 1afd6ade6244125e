using HarfBuzzSharp;
using HbBuffer = HarfBuzzSharp.Buffer;
using HbFont = HarfBuzzSharp.Font;

namespace CoinWalk.Engine.Raylib.Text;

/// <summary>One font file opened for shaping and outline extraction, in font units.</summary>
sealed class FontFace : IDisposable
{
    readonly Blob blob;
    readonly Face face;

    public FontFace(string path, int index)
    {
        Path = path;
        Index = index;
        blob = Blob.FromFile(path);
        face = new Face(blob, 0);
        Font = new HbFont(face);
        UnitsPerEm = Math.Max(1, face.UnitsPerEm);
        Font.SetScale(UnitsPerEm, UnitsPerEm);
        if (Font.TryGetHorizontalFontExtents(out var ext))
        {
            Ascender = ext.Ascender / (float)UnitsPerEm;
            Descender = ext.Descender / (float)UnitsPerEm;
        }
        else
        {
            Ascender = 0.9f;
            Descender = -0.25f;
        }
    }

    public string Path { get; }

    /// <summary>Position in the library's font list (part of glyph cache keys).</summary>
    public int Index { get; }

    public HbFont Font { get; }

    public int UnitsPerEm { get; }

    /// <summary>In em.</summary>
    public float Ascender { get; }

    public float Descender { get; }

    public bool HasGlyphFor(int codepoint) => Font.TryGetGlyph((uint)codepoint, out var g) && g != 0;

    /// <summary>Shapes a run; glyphs come back in drawing order (left to right), advances in font units.</summary>
    public void Shape(string run, bool rightToLeft, List<(uint Glyph, int XAdvance, int XOffset, int YOffset)> into)
    {
        using var buffer = new HbBuffer();
        buffer.AddUtf16(run);
        buffer.GuessSegmentProperties();
        buffer.Direction = rightToLeft ? Direction.RightToLeft : Direction.LeftToRight;
        Font.Shape(buffer);
        var infos = buffer.GetGlyphInfoSpan();
        var positions = buffer.GetGlyphPositionSpan();
        for (var i = 0; i < infos.Length; i++)
            into.Add((infos[i].Codepoint, positions[i].XAdvance, positions[i].XOffset, positions[i].YOffset));
    }

    public void Dispose()
    {
        Font.Dispose();
        face.Dispose();
        blob.Dispose();
    }
}
