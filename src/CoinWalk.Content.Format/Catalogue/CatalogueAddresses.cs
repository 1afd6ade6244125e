using System.Text.Json.Nodes;

namespace CoinWalk.Content.Format.Catalogue;

/// <summary>
/// Addresses in the stored catalogue start with <see cref="Token"/>; the content service replaces it
/// with its own base address when it serves the catalogue, so the folder can be served from anywhere.
/// </summary>
public static class CatalogueAddresses
{
    public const string Token = "{{base}}/";

    /// <summary>The stored form of the address of a file of the content folder.</summary>
    public static string Of(string relativePath) => Token + relativePath.TrimStart('/');

    /// <summary>Replaces the token in every string value with <paramref name="baseAddress"/> (ending in a slash).</summary>
    public static void Rewrite(JsonNode? node, string baseAddress)
    {
        if (!baseAddress.EndsWith('/')) baseAddress += "/";
        switch (node)
        {
            case JsonObject o:
                foreach (var key in o.Select(p => p.Key).ToList())
                {
                    var child = o[key];
                    if (IsTokenString(child, out var s)) o[key] = baseAddress + Escape(s[Token.Length..]);
                    else Rewrite(child, baseAddress);
                }
                break;
            case JsonArray a:
                for (var i = 0; i < a.Count; i++)
                {
                    if (IsTokenString(a[i], out var s)) a[i] = baseAddress + Escape(s[Token.Length..]);
                    else Rewrite(a[i], baseAddress);
                }
                break;
        }
    }

    static bool IsTokenString(JsonNode? node, out string value)
    {
        value = "";
        if (node is not JsonValue v || !v.TryGetValue(out string? s) || !s.StartsWith(Token, StringComparison.Ordinal)) return false;
        value = s;
        return true;
    }

    /// <summary>Escapes each path segment so names with blanks or non-ASCII letters stay valid addresses.</summary>
    static string Escape(string path) => string.Join('/', path.Split('/').Select(Uri.EscapeDataString));
}
