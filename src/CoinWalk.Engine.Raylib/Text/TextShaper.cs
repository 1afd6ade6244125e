using System.Text;
using CoinWalk.Engine.UI;

namespace CoinWalk.Engine.Raylib.Text;

/// <summary>A glyph placed on a line: font, glyph index and pen position in pixels from the line's start.</summary>
readonly record struct PlacedGlyph(FontFace Font, uint Glyph, float X, float Y);

sealed record ShapedLine(PlacedGlyph[] Glyphs, float Width);

/// <summary>
/// Splits a line into script runs (Arabic runs in the Arabic font, the rest in the Latin one), shapes each run
/// with HarfBuzz and orders the runs for the paragraph direction: a right-to-left line puts its first run at
/// the right end. Shaped Arabic comes back from HarfBuzz already in visual order.
/// </summary>
sealed class TextShaper(FontFace latin, FontFace arabic)
{
    const int CacheLimit = 4096;
    readonly Dictionary<(string, int, bool), ShapedLine> cache = [];
    readonly List<(uint Glyph, int XAdvance, int XOffset, int YOffset)> scratch = [];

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

    ShapedLine ShapeUncached(string text, int pixelSize, bool rightToLeft)
    {
        var runs = SplitRuns(text);
        if (rightToLeft) runs.Reverse();
        var glyphs = new List<PlacedGlyph>();
        float pen = 0;
        foreach (var (run, isArabic) in runs)
        {
            var font = isArabic ? arabic : latin;
            scratch.Clear();
            font.Shape(run, isArabic, scratch);
            if (Missing(scratch) > 0 && !ReferenceEquals(latin, arabic))
            {
                // A character the script's font lacks (a dash in Arabic text, say): try the other font.
                var other = ReferenceEquals(font, latin) ? arabic : latin;
                var before = Missing(scratch);
                var saved = scratch.ToArray();
                scratch.Clear();
                other.Shape(run, isArabic, scratch);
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
