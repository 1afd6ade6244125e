/*
 * Checks how text becomes positioned glyphs: Arabic joining, the font chosen per script and the
 * order of mixed-direction lines. Two further tests cover the coverage rasterizer and the check
 * that refuses models before they are loaded. The shaping tests build a TextShaper from a Latin
 * and an Arabic face, so they need both font files at the paths below, and the bidirectional test
 * needs ICU as well.
 */
using System.Numerics;
using CoinWalk.Engine.Raylib;
using CoinWalk.Engine.Raylib.Text;

namespace CoinWalk.Desktop.Tests;

public sealed class TextShapingTests
{
    const string ArabicFont = "/usr/share/fonts/truetype/noto/NotoSansArabic-Regular.ttf";
    const string LatinFont = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    [Fact]
    public void ArabicIsJoinedIntoContextualFormsAndLaidOutLeftToRightForDrawing()
    {
        using var arabic = new FontFace(ArabicFont, 1);
        using var latin = new FontFace(LatinFont, 0);
        var shaper = new TextShaper(latin, arabic);
        const string word = "سعيد";
        // One glyph per character straight from the font's character lookup, in logical order and
        // unjoined; 0 where the font has none.
        var nominal = word.Select(c => arabic.Font.TryGetGlyph(c, out var g) ? g : 0u).ToArray();

        var line = shaper.Shape(word, 32, rightToLeft: true);
        var glyphs = line.Glyphs.Select(g => g.Glyph).ToArray();

        Assert.Equal(4, glyphs.Length);
        // Differing from the nominal glyphs both forwards and reversed rules out a shaper that
        // merely looks characters up, or merely turns them round.
        Assert.NotEqual(nominal, glyphs);
        Assert.NotEqual(nominal.Reverse(), glyphs);
        Assert.All(line.Glyphs, g => Assert.Same(arabic, g.Font));
        // Equal positions are allowed, but no glyph may stand left of the one before it.
        Assert.True(line.Glyphs.Zip(line.Glyphs.Skip(1)).All(p => p.First.X <= p.Second.X));
        Assert.True(line.Width > 20);
    }

    [Fact]
    public void MixedLinesUseEachScriptsFontAndRightToLeftLinesPutTheFirstRunAtTheRight()
    {
        // The space after "Hi" stays in the Latin run, while the spaces around the dash go with
        // the dash and not with the Arabic word.
        Assert.Equal([("Hi ", false), ("سلام", true), (" — ", false), ("12", false)], TextShaper.SplitRuns("Hi سلام — 12"));

        using var arabic = new FontFace(ArabicFont, 1);
        using var latin = new FontFace(LatinFont, 0);
        var shaper = new TextShaper(latin, arabic);
        var ltr = shaper.Shape("Hi سلام", 32, rightToLeft: false);
        var rtl = shaper.Shape("Hi سلام", 32, rightToLeft: true);
        Assert.Same(latin, ltr.Glyphs[0].Font);
        // Glyphs are listed from the left, so with "Hi" at the right edge the first one is Arabic.
        Assert.Same(arabic, rtl.Glyphs[0].Font);
        // the space between the two takes the paragraph's direction, so its font, and may differ by a pixel or two
        Assert.InRange(rtl.Width, ltr.Width - 4f, ltr.Width + 4f);
    }

    // The pieces of a line from the left of the screen, each as its logical text and direction ("<" right to left).
    // In Arabic the colon and the comma stay after the words they end (so at their left); a number or a Latin word
    // keeps its own order.
    [Theory]
    [InlineData("الخطوات: 12", true, "12 | <: | <الخطوات")]
    [InlineData("العملات المجمعة: 3", true, "3 | <: | <العملات المجمعة")]
    [InlineData("قل شيئاً للغرفة، Enter", true, "Enter | <، | <قل شيئاً للغرفة")]
    [InlineData("مرحباً يا Lina", true, "Lina | < | <مرحباً يا")]
    [InlineData("Steps: 12", false, "Steps: 12")]
    [InlineData("Hello, ضيف", false, "Hello,  | <ضيف")]
    public void MixedDirectionLinesFollowTheBidirectionalAlgorithm(string line, bool rightToLeft, string onScreen)
    {
        Assert.True(IcuBidi.Available, "ICU's libicuuc was not found");
        using var arabic = new FontFace(ArabicFont, 1);
        using var latin = new FontFace(LatinFont, 0);
        var shaper = new TextShaper(latin, arabic);
        // Outer spaces are trimmed, and one is put back on a left-to-right piece that ended in a
        // space. That is why "Hello," has two spaces before the bar, and why a right-to-left piece
        // of spaces alone shows as "<".
        var pieces = shaper.VisualPieces(line, rightToLeft).Select(p => (p.RightToLeft ? "<" : "") + p.Text.Trim(' ') + (p.RightToLeft || !p.Text.EndsWith(' ') ? "" : " "));
        Assert.Equal(onScreen, string.Join(" | ", pieces));
    }

    [Fact]
    public void TheRasterizerCoversInsideFullyAndEdgesByArea()
    {
        var square = new List<IReadOnlyList<Vector2>> { new[] { new Vector2(2, 2), new Vector2(8, 2), new Vector2(8, 8.5f), new Vector2(2, 8.5f) } };
        var c = Rasterizer.Fill(square, 10, 10);
        // The index is y * 10 + x, for a picture 10 wide.
        Assert.Equal(255, c[5 * 10 + 5]);
        Assert.Equal(0, c[1 * 10 + 1]);
        Assert.Equal(0, c[5 * 10 + 9]);
        // Row 8 spans y = 8 to 9 and the shape ends at 8.5, so half is covered: about 127 of 255.
        Assert.InRange(c[8 * 10 + 5], 120, 135);
    }

    [Theory]
    [InlineData("""{"asset":{"version":"2.0"},"extensionsRequired":["KHR_draco_mesh_compression"]}""", "extensions")]
    [InlineData("""{"asset":{"version":"2.0"},"nodes":[{"mesh":0,"skin":0},{"mesh":1}]}""", "mixes skinned")]
    [InlineData("""not json""", "neither")]
    [InlineData("""{"asset":{"version":"2.0"},"nodes":[{"mesh":0},{"mesh":1}],"extensionsUsed":["KHR_materials_unlit"]}""", null)]
    public void ModelsRaylibCannotLoadAreRefusedBeforeLoading(string json, string? problem)
    {
        var found = GltfCheck.FindProblem(System.Text.Encoding.UTF8.GetBytes(json));
        // Null means the model may be loaded: a required extension is refused here, while one
        // merely listed as used is not.
        if (problem is null) Assert.Null(found);
        else Assert.Contains(problem, found);
    }
}
