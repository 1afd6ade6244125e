/*
 * Composes pictures from Canvas shapes, painting back to front so that later calls cover earlier
 * ones. Layouts are written in units of a reference size and multiplied by a scale s, so the same
 * numbers serve other sizes. Logo is the shared piece: CampaignLogo and Billboard both call it,
 * and it relies on LogoText and NameLines to fit the name and DrawMark to draw the symbol.
 * Billboard then lays the finished logo over its poster with Paste. Picture indexes wrap around
 * their tables by remainder, so they may run past the end but must not be negative.
 */
using System.Numerics;

namespace CoinWalk.Content.Generators.Media;

/// <summary>The generated pictures: emoji faces, campaign and brand logos, billboard posters and clue cards.</summary>
public static class Pictures
{
    /// <summary>
    /// Splits a 0xRRGGBB number into channels: 0xFFCC33 becomes 255, 204, 51. Alpha is passed
    /// separately.
    /// </summary>
    static Vector4 C(int rgb, int a = 255) => Canvas.Rgb((rgb >> 16) & 0xFF, (rgb >> 8) & 0xFF, rgb & 0xFF, a);

    /// <summary>
    /// Each name must match a case in Emoji, or its canvas stays blank. The order also sets the
    /// numbers in the file names made by PictureContentBuilder.EmojiPath.
    /// </summary>
    public static readonly IReadOnlyList<string> EmojiNames =
        ["happy", "laugh", "wink", "love", "sad", "angry", "surprised", "cool", "thumbs_up", "heart", "star", "party"];

    public static Canvas Emoji(int index, int size = 128)
    {
        var c = new Canvas(size, size);
        // Offsets below are for a 128 pixel square; at size 256, s is 2 and the centre is (128,
        // 128).
        float s = size / 128f, cx = size / 2f, cy = size / 2f;
        var face = C(0xFFCC33);
        var dark = C(0x4A2E0E);
        var name = EmojiNames[index % EmojiNames.Count];
        void Face(Vector4? col = null) { c.Circle(cx, cy, 56 * s, C(0xE0A020)); c.Circle(cx, cy, 53 * s, col ?? face); }
        void Eyes() { c.Ellipse(cx - 18 * s, cy - 12 * s, 6 * s, 9 * s, dark); c.Ellipse(cx + 18 * s, cy - 12 * s, 6 * s, 9 * s, dark); }
        // Angles spread evenly around half pi, which points down because y grows downward. The
        // default depth of 0.9 runs from 0.05 pi to 0.95 pi, about 9 to 171 degrees.
        void Smile(float w = 28, float depth = 0.9f) => c.Arc(cx, cy + 2 * s, w * s, MathF.PI * (0.5f - depth / 2), MathF.PI * (0.5f + depth / 2), 6 * s, dark);
        // Two round lobes over a triangle pointing down. The parts overlap, so col should be
        // opaque to avoid visible seams.
        void Heart(float hx, float hy, float r, Vector4 col)
        {
            c.Circle(hx - r * 0.5f, hy - r * 0.2f, r * 0.55f, col);
            c.Circle(hx + r * 0.5f, hy - r * 0.2f, r * 0.55f, col);
            c.Polygon([new(hx - r * 1.02f, hy - r * 0.05f), new(hx + r * 1.02f, hy - r * 0.05f), new(hx, hy + r * 1.0f)], col);
        }
        switch (name)
        {
            case "happy": Face(); Eyes(); Smile(); break;
            case "laugh":
                // Between pi and two pi an arc follows the upper half of its circle, so these eyes
                // are closed and curve upward.
                Face(); c.Arc(cx - 18 * s, cy - 10 * s, 8 * s, MathF.PI * 1.1f, MathF.PI * 1.9f, 5 * s, dark);
                c.Arc(cx + 18 * s, cy - 10 * s, 8 * s, MathF.PI * 1.1f, MathF.PI * 1.9f, 5 * s, dark);
                c.Polygon([new(cx - 30 * s, cy + 6 * s), new(cx + 30 * s, cy + 6 * s), new(cx + 18 * s, cy + 30 * s), new(cx - 18 * s, cy + 30 * s)], dark);
                // The white strip for the teeth has to follow the dark mouth, or the mouth would
                // cover it.
                c.Rect(cx - 22 * s, cy + 7 * s, cx + 22 * s, cy + 13 * s, C(0xFFFFFF));
                break;
            case "wink":
                Face(); c.Ellipse(cx - 18 * s, cy - 12 * s, 6 * s, 9 * s, dark);
                c.Line(cx + 10 * s, cy - 12 * s, cx + 27 * s, cy - 12 * s, 5 * s, dark); Smile(24, 0.8f); break;
            case "love": Face(); Heart(cx - 19 * s, cy - 12 * s, 12 * s, C(0xE8283C)); Heart(cx + 19 * s, cy - 12 * s, 12 * s, C(0xE8283C)); Smile(); break;
            case "sad":
                // The circle's centre sits 38 units below the face's and only its top is drawn,
                // which turns the mouth down.
                Face(); Eyes(); c.Arc(cx, cy + 38 * s, 22 * s, MathF.PI * 1.2f, MathF.PI * 1.8f, 6 * s, dark);
                c.Ellipse(cx + 25 * s, cy + 8 * s, 5 * s, 9 * s, C(0x4FB4FF)); break;
            case "angry":
                Face(C(0xFF7A3C)); Eyes();
                c.Line(cx - 30 * s, cy - 30 * s, cx - 10 * s, cy - 22 * s, 5 * s, dark); c.Line(cx + 30 * s, cy - 30 * s, cx + 10 * s, cy - 22 * s, 5 * s, dark);
                c.Arc(cx, cy + 36 * s, 18 * s, MathF.PI * 1.2f, MathF.PI * 1.8f, 6 * s, dark); break;
            case "surprised": Face(); Eyes(); c.Ellipse(cx, cy + 20 * s, 11 * s, 14 * s, dark); break;
            case "cool":
                Face(); c.Rect(cx - 38 * s, cy - 22 * s, cx - 4 * s, cy - 4 * s, dark, 6 * s); c.Rect(cx + 4 * s, cy - 22 * s, cx + 38 * s, cy - 4 * s, dark, 6 * s);
                c.Line(cx - 6 * s, cy - 18 * s, cx + 6 * s, cy - 18 * s, 4 * s, dark); Smile(22, 0.7f); break;
            case "thumbs_up":
                {
                    c.Circle(cx, cy, 56 * s, C(0x3C8CFF));
                    var edge = C(0xC98A12);
                    // curled fingers stacked on the right, the thumb rising from the top left of the fist
                    c.Rect(cx - 24 * s, cy - 8 * s, cx + 8 * s, cy + 36 * s, face, 8 * s);
                    // Each finger is a darker bar with a face-coloured bar inset by one unit,
                    // leaving an outline. Four steps of 11 from -8 end at 36, level with the
                    // bottom of the palm.
                    for (int f = 0; f < 4; f++)
                    {
                        float y0 = cy - 8 * s + f * 11 * s;
                        c.Rect(cx - 2 * s, y0, cx + 26 * s, y0 + 11 * s, edge, 5.5f * s);
                        c.Rect(cx - 1 * s, y0 + 1 * s, cx + 25 * s, y0 + 10 * s, face, 4.5f * s);
                    }
                    c.Polygon([new(cx - 24 * s, cy - 4 * s), new(cx - 22 * s, cy - 42 * s), new(cx - 8 * s, cy - 46 * s), new(cx - 4 * s, cy - 6 * s)], face);
                    c.Circle(cx - 15 * s, cy - 43 * s, 7.5f * s, face);
                    c.Rect(cx - 42 * s, cy - 10 * s, cx - 26 * s, cy + 38 * s, C(0xFFFFFF), 3 * s);
                    break;
                }
            case "heart": Heart(cx, cy - 4 * s, 46 * s, C(0xE8283C)); c.Circle(cx - 22 * s, cy - 22 * s, 8 * s, C(0xFFFFFF, 150)); break;
            case "star":
                {
                    var pts = new Vector2[10];
                    for (int i = 0; i < 10; i++)
                    {
                        // Starts at the top and turns 36 degrees a step, alternating the outer
                        // radius 58 with the inner 24 to give five points.
                        float a = -MathF.PI / 2 + MathF.PI * i / 5, r = (i % 2 == 0 ? 58 : 24) * s;
                        pts[i] = new Vector2(cx + MathF.Cos(a) * r, cy + 4 * s + MathF.Sin(a) * r);
                    }
                    c.Polygon(pts, C(0xFFC21A));
                    break;
                }
            case "party":
                Face(); Eyes(); Smile();
                c.Polygon([new(cx - 4 * s, cy - 50 * s), new(cx + 34 * s, cy - 42 * s), new(cx + 30 * s, cy - 60 * s)], C(0xB040E0));
                // The remainders scatter the dots without a random source, so the picture is the
                // same on each run: i = 1 lands at (-13, 8) and i = 3 at (-39, 24) from the
                // centre.
                for (int i = 0; i < 6; i++) c.Circle(cx + (i * 37 % 100 - 50) * s, cy + (i * 53 % 90 - 45) * s, 4 * s, C(i % 2 == 0 ? 0x30C060 : 0xFF4080));
                break;
        }
        return c;
    }

    /// <summary>
    /// The position in this table is the index used for logos, billboards and their file numbers,
    /// and it also picks the slogan in Billboard.
    /// </summary>
    static readonly (string Name, int Back, int Fore, LogoMark Mark)[] campaigns =
    [
        ("Sunny Cola", 0xE8283C, 0xFFFFFF, LogoMark.Sun), ("Green Leaf", 0x2E9E5B, 0xF4FFE8, LogoMark.Leaf),
        ("Blue Bank", 0x1F4FA0, 0xFFD21F, LogoMark.Coin), ("Pixel Toys", 0x7A4DFF, 0xFFFFFF, LogoMark.Star),
    ];

    public static int CampaignCount => campaigns.Length;

    public static string CampaignName(int i) => campaigns[i % campaigns.Length].Name;

    /// <summary>The built-in campaigns' round logos (the AR coin's and the sample coins' default face).</summary>
    public static Canvas CampaignLogo(int index, int size = 256)
    {
        var (name, back, fore, mark) = campaigns[index % campaigns.Length];
        return Logo(name, back, fore, mark, size, goldCorners: true);
    }

    /// <summary>
    /// A round sponsor logo for coin faces and billboards: a disc in the sponsor's colour with a ring, its mark and
    /// its name in the game's font on one or two lines, as large as the disc allows so a coin still reads it. The
    /// corners stay clear: a coin face shows only the inscribed disc.
    /// </summary>
    public static Canvas Logo(string name, int back, int fore, LogoMark mark, int size = 256, bool goldCorners = false)
    {
        // a coin's square logo face shows the corners too: in the coin's gold they vanish into it
        var c = goldCorners ? new Canvas(size, size, C(0xF2B632)) : new Canvas(size, size);
        // Units are for a 256 pixel picture. The canvas is square, so cx serves as the vertical
        // centre too.
        float s = size / 256f, cx = size / 2f;
        var b = C(back);
        var f = C(fore);
        // Mixed 30 percent toward black and 8 units wider than the disc drawn next, so only a dark
        // rim remains visible.
        c.Circle(cx, cx, 126 * s, Vector4.Lerp(b, new Vector4(0, 0, 0, 1), 0.3f));
        c.Circle(cx, cx, 118 * s, b);
        c.Ring(cx, cx, 108 * s, 6 * s, f);
        DrawMark(c, mark, cx, 74 * s, 30 * s, f, b);
        foreach (var (line, x, y, cap) in LogoText(name, size)) c.Text(line, x, y, cap, f, centred: true);
        return c;
    }

    /// <summary>
    /// Where <see cref="Logo"/> writes the name: each line's text, centre and cap height, every line as large as
    /// the disc's width below the mark allows, all lines one size.
    /// </summary>
    public static IReadOnlyList<(string Text, float X, float Y, float CapHeight)> LogoText(string name, int size)
    {
        float s = size / 256f, cx = size / 2f;
        // The text block may use heights 112 to 220, below the mark. The radius 102 stays 3 units
        // clear of the ring, whose inner edge is at 108 - 3 = 105.
        float top = 112 * s, room = 108 * s, gap = 6 * s, inside = 102 * s;
        // one, two or three lines, whichever lets the letters be largest while every line stays inside the ring
        List<(string, float, float, float)> best = [];
        float bestCap = 0;
        // A name with few words gives the same split more than once, and the repeats are dropped.
        foreach (var lines in new[] { NameLines(name, 1), NameLines(name, 2), NameLines(name, 3) }.DistinctBy(l => string.Join("|", l)))
        {
            // Measured once at cap height 1; the fit test multiplies by cap, relying on width
            // growing in proportion to height.
            var widths = lines.Select(l => Canvas.MeasureText(l, 1)).ToArray();
            // Tries sizes from large to small, so the first that fits is the largest for this
            // split. Two lines could have (108 - 6) / 2 = 51 units each and are capped at 44;
            // three start at (108 - 12) / 3 = 32.
            for (float cap = MathF.Min(44 * s, (room - (lines.Length - 1) * gap) / lines.Length); cap > 4 * s; cap -= 0.25f * s)
            {
                float block = lines.Length * cap + (lines.Length - 1) * gap;
                float y = top + (room - block) / 2;
                var placed = new List<(string, float, float, float)>();
                bool fits = true;
                for (int i = 0; i < lines.Length && fits; i++)
                {
                    // The disc is narrowest at whichever edge of the line, top or bottom, lies
                    // farther from the centre, so that edge decides the usable width.
                    float far = MathF.Max(MathF.Abs(y - cx), MathF.Abs(y + cap - cx));
                    // Chord of the inner circle at that height, less 4 units of air on each side.
                    // At size 256 with far = 60 it is 2 * sqrt(10404 - 3600) - 8, about 157
                    // pixels; outside the circle nothing fits.
                    float chord = far < inside ? 2 * MathF.Sqrt(inside * inside - far * far) - 8 * s : 0;
                    fits = widths[i] * cap <= chord;
                    placed.Add((lines[i], cx, y + cap / 2, cap));
                    y += cap + gap;
                }
                if (!fits) continue;
                // Splits with more lines come later and must win by more than half a unit, so near
                // ties keep fewer lines.
                if (cap > bestCap + 0.5f * s) { best = placed; bestCap = cap; }
                break;
            }
        }
        // Stays empty when no split fits above 4 units, and Logo then draws no name.
        return best;
    }

    /// <summary>The name in capitals on at most <paramref name="most"/> lines, split at spaces into lines of balanced length.</summary>
    public static string[] NameLines(string name, int most = 2)
    {
        var words = name.ToUpperInvariant().Split(' ', StringSplitOptions.RemoveEmptyEntries);
        // An empty or blank name still yields one empty line, so callers can count on at least
        // one.
        if (words.Length == 0) return [""];
        int n = Math.Clamp(most, 1, words.Length);
        string[]? best = null;
        // Balance is judged by the character count of the longest line, not by its drawn width.
        int bestLongest = int.MaxValue;
        // every way of cutting the words into n lines (names are a few words long)
        void Cut(int from, List<string> lines)
        {
            // The last line takes all the words that remain.
            if (lines.Count == n - 1)
            {
                var all = new List<string>(lines) { string.Join(' ', words[from..]) };
                int longest = all.Max(l => l.Length);
                // The strict comparison keeps the first of equal cuts: "A B C" on two lines
                // becomes "A" and "B C".
                if (longest < bestLongest) { bestLongest = longest; best = [.. all]; }
                return;
            }
            // The bound leaves a word for each line still to come. With four words on three lines,
            // the first line may take one or two.
            for (int end = from + 1; end <= words.Length - (n - 1 - lines.Count); end++)
            {
                lines.Add(string.Join(' ', words[from..end]));
                Cut(end, lines);
                // The list is shared by the whole recursion, so the added line is removed before
                // the next cut is tried.
                lines.RemoveAt(lines.Count - 1);
            }
        }
        Cut(0, []);
        // Never null here: n does not exceed the word count, so at least one cut is completed.
        return best!;
    }

    public enum LogoMark { Sun, Wave, Leaf, Star, Rocket, Coin }

    /// <summary>
    /// Draws within about r of (x, y) in colour f. b should be the colour behind the mark, as
    /// details painted in it look like holes.
    /// </summary>
    static void DrawMark(Canvas c, LogoMark mark, float x, float y, float r, Vector4 f, Vector4 b)
    {
        switch (mark)
        {
            case LogoMark.Sun:
                c.Circle(x, y, r * 0.5f, f);
                for (int i = 0; i < 8; i++)
                {
                    // Eight rays 45 degrees apart, starting at 0.7 r to leave a gap around the
                    // disc of 0.5 r.
                    float a = MathF.Tau * i / 8;
                    c.Line(x + MathF.Cos(a) * r * 0.7f, y + MathF.Sin(a) * r * 0.7f, x + MathF.Cos(a) * r, y + MathF.Sin(a) * r, r * 0.14f, f);
                }
                break;
            case LogoMark.Wave:
                for (int k = 0; k < 2; k++)
                    for (int i = 0; i < 3; i++)
                        c.Arc(x + (i - 1) * r * 0.7f, y + (k - 0.3f) * r * 0.55f, r * 0.35f, MathF.PI, MathF.Tau, r * 0.16f, f, 12);
                break;
            case LogoMark.Leaf:
                c.Polygon([new(x - r * 0.9f, y + r * 0.6f), new(x - r * 0.6f, y - r * 0.4f), new(x + r * 0.1f, y - r * 0.9f), new(x + r * 0.9f, y - r * 0.8f),
                    new(x + r * 0.7f, y + r * 0.1f), new(x + r * 0.1f, y + r * 0.6f)], f);
                // The vein is drawn over the leaf in the background colour.
                c.Line(x - r * 0.9f, y + r * 0.75f, x + r * 0.55f, y - r * 0.5f, r * 0.1f, b);
                break;
            case LogoMark.Star:
                {
                    var pts = new Vector2[10];
                    for (int i = 0; i < 10; i++)
                    {
                        float a = -MathF.PI / 2 + MathF.PI * i / 5, rr = i % 2 == 0 ? r : r * 0.42f;
                        pts[i] = new Vector2(x + MathF.Cos(a) * rr, y + MathF.Sin(a) * rr);
                    }
                    c.Polygon(pts, f);
                    break;
                }
            case LogoMark.Rocket:
                c.Polygon([new(x, y - r), new(x + r * 0.32f, y - r * 0.35f), new(x + r * 0.32f, y + r * 0.45f), new(x - r * 0.32f, y + r * 0.45f), new(x - r * 0.32f, y - r * 0.35f)], f);
                c.Polygon([new(x - r * 0.32f, y + r * 0.05f), new(x - r * 0.7f, y + r * 0.75f), new(x - r * 0.32f, y + r * 0.5f)], f);
                c.Polygon([new(x + r * 0.32f, y + r * 0.05f), new(x + r * 0.7f, y + r * 0.75f), new(x + r * 0.32f, y + r * 0.5f)], f);
                c.Circle(x, y - r * 0.25f, r * 0.15f, b);
                c.Polygon([new(x - r * 0.2f, y + r * 0.55f), new(x + r * 0.2f, y + r * 0.55f), new(x, y + r)], f);
                break;
            case LogoMark.Coin:
                // The second disc cuts the first down to a rim from 0.62 r to 0.85 r, and the sign
                // goes inside it.
                c.Circle(x, y, r * 0.85f, f);
                c.Circle(x, y, r * 0.62f, b);
                c.Text("$", x, y, r * 0.8f, f, centred: true);
                break;
        }
    }

    /// <summary>The game's own mark: a gold coin with a footprint path and the name.</summary>
    public static Canvas BrandLogo(int size = 256)
    {
        var c = new Canvas(size, size, C(0x14213D));
        float s = size / 256f, cx = size / 2f;
        // The coin sits 16 units above the centre to leave room for the footprints and the name.
        c.Circle(cx, cx - 16 * s, 78 * s, C(0xC98A12));
        c.Circle(cx, cx - 16 * s, 68 * s, C(0xF2B632));
        c.Text("C", cx, cx - 16 * s, 80 * s, C(0xFFF2C0), centred: true);
        // Places the prints at -60, -20, 20 and 60 units from the centre and raises every second
        // one by 10, like alternating steps.
        for (int i = 0; i < 4; i++) c.Ellipse(cx - 60 * s + i * 40 * s, cx + 80 * s - (i % 2) * 10 * s, 9 * s, 14 * s, C(0xFFFFFF, 200));
        c.Text("COINWALK", cx, cx + 108 * s, 24 * s, C(0xFFFFFF), centred: true);
        return c;
    }

    /// <summary>A billboard poster in the campaign's colours (16:9).</summary>
    public static Canvas Billboard(int index, int width = 1024, int height = 576)
    {
        var (name, back, fore, _) = campaigns[index % campaigns.Length];
        var c = new Canvas(width, height);
        var b = C(back);
        c.VerticalGradient(b, Vector4.Lerp(b, new Vector4(0, 0, 0, 1), 0.45f));
        float s = height / 576f;
        // Alpha 40 of 255 keeps these circles faint behind the logo and text, which are drawn
        // later.
        for (int i = 0; i < 6; i++) c.Circle(width * (0.1f + 0.17f * i), height * (0.85f - 0.1f * (i % 2)), 60 * s, C(fore, 40));
        var (_, lb, lf, lm) = campaigns[index % campaigns.Length];
        // Made without gold corners, so the corners stay transparent and the gradient shows
        // through after Paste.
        var logo = Logo(name, lb, lf, lm, (int)(300 * s));
        Paste(c, logo, (int)(60 * s), (int)((height - logo.Height) / 2f));
        // The name shrinks to stay within 34 percent of the poster's width. At 1024 pixels that is
        // about 348, so a name measuring 8 at cap height 1 gets 43.5 instead of 64. The 0.01 floor
        // prevents division by zero for a name without width.
        c.Text(name.ToUpperInvariant(), width * 0.62f, height * 0.36f, MathF.Min(64 * s, width * 0.34f / MathF.Max(Canvas.MeasureText(name.ToUpperInvariant(), 1), 0.01f)), C(fore), centred: true);
        string[] slogans = ["CATCH THE COIN!", "WALK AND WIN", "NEW IN TOWN", "PLAY TODAY"];
        c.Text(slogans[index % slogans.Length], width * 0.62f, height * 0.58f, 40 * s, C(fore, 220), centred: true);
        // The button spans 0.47 to 0.77 across and 0.72 to 0.84 down, so its centre is (0.62,
        // 0.78), where its label is centred. Move both together.
        c.Rect(width * 0.47f, height * 0.72f, width * 0.77f, height * 0.84f, C(fore), 16 * s);
        c.Text("TAP ME", width * 0.62f, height * 0.78f, 32 * s, b, centred: true);
        return c;
    }

    /// <summary>A clue card: a numbered riddle with a small map hint.</summary>
    public static Canvas Clue(int index, int width = 512, int height = 512)
    {
        var c = new Canvas(width, height, C(0xF3E3C0));
        // The scale follows the width alone, while the map's lower edge and the path's start are
        // anchored to the height.
        float s = width / 512f;
        c.Rect(16 * s, 16 * s, width - 16 * s, height - 16 * s, C(0xE7CF9C), 24 * s);
        c.Text($"CLUE {index + 1}", width / 2f, 70 * s, 56 * s, C(0x5A3A12), centred: true);
        string[] hints = ["LOOK NEAR THE FOUNTAIN", "FIND THE RED DOOR", "UNDER THE BIG CLOCK", "WHERE BUSES STOP", "BY THE TALL TOWER", "NEXT TO THE BANK"];
        c.Text(hints[index % hints.Length], width / 2f, 150 * s, 24 * s, C(0x5A3A12), centred: true);
        // a small map: streets and a dashed path to an X
        c.Rect(70 * s, 200 * s, width - 70 * s, height - 60 * s, C(0xFFF6E0), 12 * s);
        for (int i = 0; i < 3; i++) c.Line(70 * s, (240 + 70 * i) * s, width - 70 * s, (240 + 70 * i) * s, 10 * s, C(0xCDBB90));
        for (int i = 0; i < 3; i++) c.Line((140 + 115 * i) * s, 200 * s, (140 + 115 * i) * s, height - 60 * s, 10 * s, C(0xCDBB90));
        // Puts the X on a street crossing along the diagonal: (140, 240), (255, 310) or (370, 380)
        // in units, repeating after three cards. The numbers must match the street loops above.
        float ex = (140 + 115 * (index % 3)) * s, ey = (240 + 70 * (index % 3)) * s;
        for (int i = 0; i < 8; i++)
        {
            // Each of the eight slots is half dash and half gap. The last dash ends at 7.5 / 8 of
            // the way, just short of the X.
            float t0 = i / 8f, t1 = (i + 0.5f) / 8f;
            c.Line(100 * s + (ex - 100 * s) * t0, (height - 80 * s) + (ey - (height - 80 * s)) * t0, 100 * s + (ex - 100 * s) * t1, (height - 80 * s) + (ey - (height - 80 * s)) * t1, 5 * s, C(0xC0392B));
        }
        c.Line(ex - 18 * s, ey - 18 * s, ex + 18 * s, ey + 18 * s, 8 * s, C(0xC0392B));
        c.Line(ex + 18 * s, ey - 18 * s, ex - 18 * s, ey + 18 * s, 8 * s, C(0xC0392B));
        return c;
    }

    /// <summary>Copies a canvas onto another at (x, y), blending by alpha.</summary>
    public static void Paste(Canvas dst, Canvas src, int x, int y)
    {
        for (int j = 0; j < src.Height; j++)
            for (int i = 0; i < src.Width; i++)
            {
                // Alpha is passed as coverage and W set to 1, because Blend multiplies the two and
                // would otherwise apply alpha twice. Pixels that fall outside dst are dropped by
                // Blend.
                var p = src.Get(i, j);
                dst.Blend(x + i, y + j, p with { W = 1 }, p.W);
            }
    }
}
