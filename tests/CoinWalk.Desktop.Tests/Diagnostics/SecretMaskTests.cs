/*
 * Checks SecretMask.Mask on single strings: values are blanked by the name in front of them, in
 * URLs and in JSON, or because they are listed as secrets, while the surrounding text stays as it
 * was.
 */
using CoinWalk.Desktop.Diagnostics;

namespace CoinWalk.Desktop.Tests.Diagnostics;

public sealed class SecretMaskTests
{
    [Theory]
    [InlineData("ws://h/?auth=abc&r=1", "ws://h/?auth=***&r=1")]
    [InlineData("ws://h/?r=1&AUTH=abc", "ws://h/?r=1&AUTH=***")]
    [InlineData("GET /x?token=abc def", "GET /x?token=*** def")]
    [InlineData("{\"token\":\"a\\\"b\",\"x\":1}", "{\"token\":\"***\",\"x\":1}")]
    [InlineData("{\"api_key\" : \"k1\"}", "{\"api_key\" : \"***\"}")]
    [InlineData("the session is s3cr3t-value, again s3cr3t-value", "the session is ***, again ***")]
    [InlineData("nothing secret here: token count 3", "nothing secret here: token count 3")]
    public void Blanks(string text, string expected) =>
        Assert.Equal(expected, SecretMask.Mask(text, ["s3cr3t-value", ""]));
}
