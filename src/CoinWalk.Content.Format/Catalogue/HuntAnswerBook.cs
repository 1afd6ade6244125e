using System.Globalization;
using System.Text;

namespace CoinWalk.Content.Format.Catalogue;

/// <summary>
/// The answers to the treasure hunts' questions, kept in the content folder under a hidden folder that the
/// content service never serves: only the game server reads them.
/// </summary>
public sealed class HuntAnswerBook
{
    /// <summary>Where the book lies in a content folder.</summary>
    public const string RelativePath = ".hunts/answers.json";

    public List<HuntAnswerSet> hunts = [];
}

public sealed class HuntAnswerSet
{
    public int id;
    public List<ClueAnswer> clues = [];
}

public sealed class ClueAnswer
{
    /// <summary>The clue location, as in the clue list.</summary>
    public string location = "";
    /// <summary>Every answer that counts; compared by <see cref="HuntAnswers.Normalize"/>.</summary>
    public List<string> answers = [];
}

/// <summary>How a player's answer is compared with the book: case, accents, spaces and a leading article do not count.</summary>
public static class HuntAnswers
{
    public const int MaxAnswerLength = 200;

    public static bool Matches(ClueAnswer clue, string? given)
    {
        var g = Normalize(given);
        return g.Length > 0 && clue.answers.Exists(a => Normalize(a) == g);
    }

    public static string Normalize(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return "";
        var decomposed = text.Trim().Normalize(NormalizationForm.FormD);
        var b = new StringBuilder(decomposed.Length);
        var space = false;
        foreach (var ch in decomposed)
        {
            var category = CharUnicodeInfo.GetUnicodeCategory(ch);
            // accents and Arabic vowel marks
            if (category is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark) continue;
            if (char.IsWhiteSpace(ch) || char.IsPunctuation(ch))
            {
                space = b.Length > 0;
                continue;
            }
            if (space) b.Append(' ');
            space = false;
            b.Append(char.ToLowerInvariant(ch));
        }
        var s = b.ToString().Normalize(NormalizationForm.FormC);
        foreach (var article in (ReadOnlySpan<string>)["the ", "a ", "an "])
            if (s.StartsWith(article, StringComparison.Ordinal)) return s[article.Length..];
        // the Arabic article is written joined to its word
        if (s.StartsWith("ال", StringComparison.Ordinal) && s.Length > 3) return s[2..];
        return s;
    }
}
