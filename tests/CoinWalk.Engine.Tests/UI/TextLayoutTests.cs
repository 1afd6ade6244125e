/*
 * Checks line breaking and text direction using a made-up measure of 10 units a character, so
 * widths follow from counting letters and no font is needed.
 */
using CoinWalk.Engine.UI;

namespace CoinWalk.Engine.Tests.UI;

public sealed class TextLayoutTests
{
    // Every character is 10 units wide.
    static float Width(string s) => s.Length * 10f;

    /// <summary>
    /// At width 100, "one two" takes 70 and adding " three" would take 130, so the line breaks
    /// there. Twelve letters at width 50 are cut into 5, 5 and 2. Empty text still gives one empty
    /// line.
    /// </summary>
    [Theory]
    [InlineData("one two three", 100f, true, new[] { "one two", "three" })]
    [InlineData("one two three", 100f, false, new[] { "one two three" })]
    [InlineData("a\nb c", 1000f, true, new[] { "a", "b c" })]
    [InlineData("abcdefghijkl", 50f, true, new[] { "abcde", "fghij", "kl" })]
    [InlineData("", 50f, true, new[] { "" })]
    public void LinesBreakAtSpacesAndCutOnlyOverlongWords(string text, float width, bool wrap, string[] expected)
    {
        var lines = TextLayout.Lines(text, width, wrap, TextDirection.Auto, Width);
        Assert.Equal(expected, lines.Select(l => l.Text));
        // A single character may exceed the width, since it cannot be cut further.
        Assert.All(lines, l => Assert.True(!wrap || l.Width <= width || l.Text.Length == 1));
    }

    /// <summary>
    /// Digits and spaces are skipped in the search, and text without any letter counts as left to
    /// right.
    /// </summary>
    [Theory]
    [InlineData("مرحبا بك", true)]
    [InlineData("123 مرحبا", true)]
    [InlineData("Hello مرحبا", false)]
    [InlineData("42", false)]
    [InlineData("שלום", true)]
    public void DirectionComesFromTheFirstStrongLetter(string text, bool rtl) =>
        Assert.Equal(rtl, TextLayout.DetectRightToLeft(text));

    [Fact]
    public void EachParagraphKeepsItsOwnDirection()
    {
        var lines = TextLayout.Lines("Score\nالنقاط", 1000f, true, TextDirection.Auto, Width);
        Assert.Equal([false, true], lines.Select(l => l.RightToLeft));
        // An explicit direction overrides what the letters say.
        var forced = TextLayout.Lines("Score", 1000f, true, TextDirection.RightToLeft, Width);
        Assert.True(forced[0].RightToLeft);
    }
}
