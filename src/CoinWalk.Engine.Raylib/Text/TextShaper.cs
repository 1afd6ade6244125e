using System.Text;
using CoinWalk.Engine.UI;

namespace CoinWalk.Engine.Raylib.Text;

/// <summary>A glyph placed on a line: font, glyph index and pen position in pixels from the line's start.</summary>
readonly record struct PlacedGlyph(FontFace Font, uint Glyph, float X, float Y);

sealed record ShapedLine(PlacedGlyph[] Glyphs, float Width);

/// <summary>
/// Lays out one line: the Unicode bidirectional algorithm (ICU) orders it into visual runs for the paragraph
/// direction, each run is split by script (Arabic in the Arabic font, the rest in the Latin one) and shaped with
/// HarfBuzz in the run's direction. So "الخطوات: 12" keeps its colon after the word, at the word's left.
/// Without ICU a line is its script runs in paragraph order, as before ICU was used.
/// </summary>
sealed class TextShaper(FontFace latin, FontFace arabic)
{
    const int CacheLimit = 4096;
    readonly Dictionary<(string, int, bool), ShapedLine> cache = [];
    readonly List<(uint Glyph, int XAdvance, int XOffset, int YOffset)> scratch = [];
    readonly List<BidiRun> bidi = [];

    public FontFace Latin => latin;

    public FontFace Arabic => arabic;

    public ShapedLine Shape(string text, int pixelSize, bool rightToLeft)
    {
        var key = (text, pixelSize, rightToLeft);
        if (cache.TryGetValue(key, out var hit)) return hit;
        if (cache.Count >= CacheLimit) cache.Clear();
        var line = ShapeUncached(text, pixelSize, rightToLeft);
        cache[key] = line;
        return line;
    }

    /// <summary>The line's pieces in visual order (left to right on screen), each with its direction.</summary>
    internal List<(string Text, bool RightToLeft)> VisualPieces(string text, bool rightToLeft)
    {
        var pieces = new List<(string, bool)>();
        bidi.Clear();
        if (IcuBidi.VisualRuns(text, rightToLeft, bidi))
        {
            foreach (var run in bidi)
            {
                var scripts = SplitRuns(text.Substring(run.Start, run.Length));
                // Inside a right-to-left run the logical pieces are drawn from the right.
                if (run.RightToLeft) scripts.Reverse();
                foreach (var (piece, _) in scripts) pieces.Add((piece, run.RightToLeft));
            }
            return pieces;
        }
        var runs = SplitRuns(text);
        if (rightToLeft) runs.Reverse();
        foreach (var (piece, isArabic) in runs) pieces.Add((piece, isArabic));
        return pieces;
    }

    ShapedLine ShapeUncached(string text, int pixelSize, bool rightToLeft)
    {
        var glyphs = new List<PlacedGlyph>();
        float pen = 0;
        foreach (var (run, runRtl) in VisualPieces(text, rightToLeft))
        {
            var isArabic = HasArabic(run);
            var font = isArabic ? arabic : latin;
            scratch.Clear();
            font.Shape(run, runRtl, scratch);
            if (Missing(scratch) > 0 && !ReferenceEquals(latin, arabic))
            {
                // A character the script's font lacks (a dash in Arabic text, say): try the other font.
                var other = ReferenceEquals(font, latin) ? arabic : latin;
                var before = Missing(scratch);
                var saved = scratch.ToArray();
                scratch.Clear();
                other.Shape(run, runRtl, scratch);
                if (Missing(scratch) < before) font = other;
                else
                {
                    scratch.Clear();
                    scratch.AddRange(saved);
                }
            }
            var scale = pixelSize / (float)font.UnitsPerEm;
            foreach (var (glyph, adv, xo, yo) in scratch)
            {
                glyphs.Add(new PlacedGlyph(font, glyph, pen + xo * scale, -yo * scale));
                pen += adv * scale;
            }
        }
        return new ShapedLine([.. glyphs], pen);
    }

    static bool HasArabic(string run)
    {
        foreach (var c in run)
            if (TextLayout.IsRightToLeftChar(c) && !char.IsPunctuation(c)) return true;
        return false;
    }

    static int Missing(List<(uint Glyph, int XAdvance, int XOffset, int YOffset)> shaped)
    {
        var n = 0;
        foreach (var g in shaped)
            if (g.Glyph == 0) n++;
        return n;
    }

    /// <summary>
    /// Runs of Arabic-script and other text. Spaces and punctuation inside a run stay in it; those that end a run
    /// (between two scripts) become a run of their own, laid out left to right, so they sit between the two.
    /// </summary>
    internal static List<(string Text, bool Arabic)> SplitRuns(string text)
    {
        var runs = new List<(string, bool)>();
        var sb = new StringBuilder();
        bool? current = null;
        foreach (var c in text)
        {
            bool? kind = TextLayout.IsRightToLeftChar(c) && !char.IsPunctuation(c) ? true : char.IsLetterOrDigit(c) ? false : null;
            if (kind is { } k && current is { } cur && k != cur)
            {
                Flush(runs, sb, cur);
                sb.Clear();
            }
            if (kind is not null) current = kind;
            sb.Append(c);
        }
        if (sb.Length > 0) Flush(runs, sb, current ?? false);
        return runs;
    }

    static void Flush(List<(string, bool)> runs, StringBuilder sb, bool arabic)
    {
        var s = sb.ToString();
        var end = s.Length;
        while (end > 0 && !char.IsLetterOrDigit(s[end - 1])) end--;
        if (end == s.Length || end == 0 || !arabic)
        {
            runs.Add((s, arabic));
            return;
        }
        runs.Add((s[..end], true));
        runs.Add((s[end..], false));
    }
}
