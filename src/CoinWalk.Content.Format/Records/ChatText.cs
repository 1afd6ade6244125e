using System.Globalization;
using System.Text;

namespace CoinWalk.Content.Format.Records;

/// <summary>
/// Chat is other players' words: plain text, never markup. The game server and the module clean a chat line by
/// this one rule, so both sides read the same text: control characters and the bidi embedding and override marks
/// go (they would reorder or hide what follows), spaces at the ends go, and the line is cut to a bounded length
/// on a whole character.
/// </summary>
public static class ChatText
{
    /// <summary>The longest chat line, in UTF-16 units.</summary>
    public const int MaxLength = 200;

    public static string Clean(string? text, int maxLength = MaxLength)
    {
        if (string.IsNullOrEmpty(text)) return "";
        StringBuilder? b = null;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (IsDropped(c))
            {
                b ??= new StringBuilder(text, 0, i, text.Length);
                continue;
            }
            b?.Append(c);
        }
        var kept = (b?.ToString() ?? text).Trim();
        if (kept.Length <= maxLength) return kept;
        // cut between whole characters (a surrogate pair or a combining sequence stays together)
        var cut = 0;
        var e = StringInfo.GetTextElementEnumerator(kept);
        while (e.MoveNext())
        {
            var end = e.ElementIndex + e.GetTextElement().Length;
            if (end > maxLength) break;
            cut = end;
        }
        return kept[..cut].TrimEnd();
    }

    static bool IsDropped(char c) =>
        char.IsControl(c) || c is >= '\u202A' and <= '\u202E' or >= '\u2066' and <= '\u2069' or '\u200E' or '\u200F' or '\u061C';

    /// <summary>What a log may say of a chat line: its length, never its words.</summary>
    public static string ForLog(string? text) => "(" + (text?.Length ?? 0).ToString(CultureInfo.InvariantCulture) + " characters)";
}
