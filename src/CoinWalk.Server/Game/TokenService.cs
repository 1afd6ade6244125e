/*
 * Issues player tokens and checks them on the way back. Issue joins header, payload and signature
 * with dots, and Validate takes that string apart in a fixed order: shape, signature, JSON,
 * expiry, so no JSON is parsed until the HMAC matches. Both use the key and clock set in the
 * constructor. TokenHeader and TokenPayload are the JSON shapes on either side of the signature.
 */
using System.Buffers.Text;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace CoinWalk.Server.Game;

public enum TokenCheck
{
    Valid,
    Missing,
    Malformed,
    BadSignature,
    Expired,
}

/// <summary>
/// Issues and checks player tokens: a compact JWT signed with HMAC-SHA256 that carries the user id (sub),
/// display name, avatar and expiry. Only HS256 is accepted, whatever the header claims.
/// </summary>
public sealed class TokenService
{
    static readonly byte[] encodedHeader = Encoding.UTF8.GetBytes(Base64Url.EncodeToString("{\"alg\":\"HS256\",\"typ\":\"JWT\"}"u8));

    readonly byte[] key;
    readonly TimeProvider clock;

    public TokenService(byte[] key, TimeProvider? clock = null)
    {
        // The array is kept by reference, so the caller must leave it unchanged afterwards.
        if (key.Length < 32) throw new ArgumentException("the signing key must have at least 32 bytes", nameof(key));
        this.key = key;
        this.clock = clock ?? TimeProvider.System;
    }

    public static TokenService FromBase64(string base64Key, TimeProvider? clock = null)
    {
        byte[] bytes;
        // Only bad Base64 is translated here; a key that decodes but is too short is refused by
        // the constructor.
        try { bytes = Convert.FromBase64String(base64Key); }
        catch (FormatException) { throw new ArgumentException("the signing key setting is not Base64"); }
        return new TokenService(bytes, clock);
    }

    public string Issue(PlayerIdentity identity, TimeSpan lifetime)
    {
        // One reading of the clock feeds both iat and exp, so they differ by the lifetime, in
        // whole seconds.
        var now = clock.GetUtcNow();
        var payload = new TokenPayload
        {
            sub = identity.UserId,
            name = identity.UserName,
            avatar = identity.Avatar,
            iat = now.ToUnixTimeSeconds(),
            exp = now.Add(lifetime).ToUnixTimeSeconds(),
        };
        var body = Base64Url.EncodeToString(JsonSerializer.SerializeToUtf8Bytes(payload, GameJson.Default.TokenPayload));
        var signingInput = Encoding.ASCII.GetString(encodedHeader) + "." + body;
        // The signature covers the encoded text, dot included, not the raw JSON. Validate must
        // therefore hash the same characters as received.
        var signature = HMACSHA256.HashData(key, Encoding.ASCII.GetBytes(signingInput));
        return signingInput + "." + Base64Url.EncodeToString(signature);
    }

    /// <summary>
    /// The identity is set only together with Valid; every other result leaves it null.
    /// </summary>
    public TokenCheck Validate(string? token, out PlayerIdentity? identity)
    {
        identity = null;
        if (string.IsNullOrEmpty(token)) return TokenCheck.Missing;
        if (token.Length > 4096) return TokenCheck.Malformed;
        var first = token.IndexOf('.');
        var last = token.LastIndexOf('.');
        // In "a.b.c" first is 1 and last is 3. No dot gives -1, "a.b" has first equal to last, and
        // "a.b." ends in an empty signature.
        if (first <= 0 || last == first || last == token.Length - 1) return TokenCheck.Malformed;

        var headerPart = token.AsSpan(0, first);
        var bodyPart = token.AsSpan(first + 1, last - first - 1);
        var signaturePart = token.AsSpan(last + 1);
        // With more than three parts, as in "a.b.c.d", the middle slice is "b.c" and still holds a
        // dot.
        if (bodyPart.Contains('.')) return TokenCheck.Malformed;

        Span<byte> expected = stackalloc byte[32];
        HMACSHA256.HashData(key, Encoding.ASCII.GetBytes(token, 0, last), expected);
        Span<byte> given = stackalloc byte[64];
        int givenLength;
        // TryDecode still throws on characters outside the alphabet.
        try
        {
            // 86 unpadded characters decode to at most 64 bytes, the size of the buffer. A real
            // signature is 32 bytes, or 43 characters.
            if (signaturePart.Length > 86 || !Base64Url.TryDecodeFromChars(signaturePart, given, out givenLength) || givenLength != 32)
                return TokenCheck.BadSignature;
        }
        catch (FormatException)
        {
            return TokenCheck.BadSignature;
        }
        // The comparison takes the same time wherever the bytes differ, so timing does not show
        // how much of a signature was right.
        if (!CryptographicOperations.FixedTimeEquals(expected, given[..32])) return TokenCheck.BadSignature;

        TokenHeader? header;
        TokenPayload? payload;
        try
        {
            header = JsonSerializer.Deserialize(Base64Url.DecodeFromChars(headerPart), GameJson.Default.TokenHeader);
            payload = JsonSerializer.Deserialize(Base64Url.DecodeFromChars(bodyPart), GameJson.Default.TokenPayload);
        }
        catch (Exception e) when (e is JsonException or FormatException)
        {
            return TokenCheck.Malformed;
        }
        if (header?.alg != "HS256" || payload is null || string.IsNullOrEmpty(payload.sub)) return TokenCheck.Malformed;
        // A token is already expired in the second exp names: with exp 1000 it passes at 999 and
        // fails at 1000.
        if (payload.exp <= clock.GetUtcNow().ToUnixTimeSeconds()) return TokenCheck.Expired;

        identity = new PlayerIdentity(payload.sub, payload.name ?? "", payload.avatar ?? "");
        return TokenCheck.Valid;
    }

    /// <summary>
    /// 32 random bytes just meet the constructor's minimum.
    /// </summary>
    public static string NewKeyBase64() => Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));
}

internal sealed class TokenHeader
{
    public string? alg;
    public string? typ;
}

internal sealed class TokenPayload
{
    public string sub = "";
    public string? name;
    public string? avatar;
    public long iat;
    public long exp;
}
