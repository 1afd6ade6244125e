namespace CoinWalk.Engine.UI;

public enum TextDirection
{
    /// <summary>From the first letter with a direction: Arabic or Hebrew make the text right to left.</summary>
    Auto,
    LeftToRight,
    RightToLeft,
}

/// <summary>A laid-out line: its text in logical order, its width and direction.</summary>
public readonly record struct TextLine(string Text, float Width, bool RightToLeft);

/// <summary>Line breaking and direction of label text.</summary>
public static class TextLayout
{
    public static bool IsRightToLeftChar(char c) =>
        c is >= '\u0590' and <= '\u08FF' or >= '\uFB1D' and <= '\uFDFF' or >= '\uFE70' and <= '\uFEFF';

    static bool IsStrongLeftToRight(char c) => char.IsLetter(c) && !IsRightToLeftChar(c);

    /// <summary>The direction of the first strongly directional character; left to right when there is none.</summary>
    public static bool DetectRightToLeft(ReadOnlySpan<char> text)
    {
        foreach (var c in text)
        {
            if (IsRightToLeftChar(c) && char.IsLetter(c)) return true;
            if (IsStrongLeftToRight(c)) return false;
        }
        return false;
    }

    public static bool ResolveRightToLeft(string text, TextDirection direction) => direction switch
    {
        TextDirection.RightToLeft => true,
        TextDirection.LeftToRight => false,
        _ => DetectRightToLeft(text),
    };

    /// <summary>
    /// Breaks text into lines no wider than <paramref name="maxWidth"/> (when wrapping), at spaces where it can and
    /// inside a word only when the word alone is too wide. Explicit newlines always break. Each paragraph gets its
    /// own direction under <see cref="TextDirection.Auto"/>.
    /// </summary>
    public static List<TextLine> Lines(string text, float maxWidth, bool wrap, TextDirection direction, Func<string, float> widthOf)
    {
        var lines = new List<TextLine>();
        foreach (var raw in text.Replace("\r\n", "\n").Split('\n'))
        {
            var rtl = ResolveRightToLeft(raw, direction);
            if (!wrap || maxWidth <= 0 || widthOf(raw) <= maxWidth)
            {
                lines.Add(new TextLine(raw, widthOf(raw), rtl));
                continue;
            }
            var current = "";
            foreach (var word in raw.Split(' '))
            {
                var candidate = current.Length == 0 ? word : current + " " + word;
                if (widthOf(candidate) <= maxWidth)
                {
                    current = candidate;
                    continue;
                }
                if (current.Length > 0) lines.Add(new TextLine(current, widthOf(current), rtl));
                current = word;
                // A single word wider than the line: cut it where it overflows.
                while (current.Length > 1 && widthOf(current) > maxWidth)
                {
                    var cut = 1;
                    while (cut < current.Length && widthOf(current[..(cut + 1)]) <= maxWidth) cut++;
                    lines.Add(new TextLine(current[..cut], widthOf(current[..cut]), rtl));
                    current = current[cut..];
                }
            }
            lines.Add(new TextLine(current, widthOf(current), rtl));
        }
        return lines;
    }

    /// <summary>The line cut at the end of its reading order so that it and a trailing "…" fit <paramref name="maxWidth"/>.</summary>
    public static TextLine Shorten(TextLine line, float maxWidth, Func<string, float> widthOf)
    {
        var text = line.Text.TrimEnd();
        var n = text.Length;
        while (n > 0 && widthOf(text[..n].TrimEnd() + "…") > maxWidth) n--;
        // never split a surrogate pair
        if (n > 0 && char.IsHighSurrogate(text[n - 1])) n--;
        var cut = text[..n].TrimEnd() + "…";
        return new TextLine(cut, widthOf(cut), line.RightToLeft);
    }
}
