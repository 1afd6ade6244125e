/*
 * Covers the AES helper with fixed test keys: the instance methods that use a key and an
 * initialisation vector, and the static ECB decrypt that takes its key from a static field. The
 * cases pin ciphertext sizes, the handling of text outside ASCII, padding, and which failures
 * throw.
 */
using System.Security.Cryptography;
using CoinWalk.Module.HostLink;
using CoinWalk.Module.Shared;

namespace CoinWalk.Module.Tests.HostLink;

public sealed class EncryptionTests
{
    static readonly encryption cipherTool = encryption.FromSettings(new EncryptionSettings
    {
        Key = "0123456789abcdef0123456789abcdef",
        Iv = "1234567890123456",
        EcbKey = "fedcba9876543210fedcba9876543210",
    });

    /// <summary>
    /// A full block is added when the text already fills its last one: 16 characters become 32
    /// bytes, or 44 in Base64, and 32 characters become 48 bytes, or 64.
    /// </summary>
    [Theory]
    [InlineData("", 24)]
    [InlineData("hello", 24)]
    [InlineData("0123456789abcdef", 44)]
    [InlineData("exactly thirty-two characters!!!", 64)]
    public void RoundTripsAndBlockCounts(string text, int base64Length)
    {
        var cipher = cipherTool.AESEncryption(text);
        Assert.Equal(base64Length, cipher.Length);
        Assert.Equal(text, cipherTool.AESDecryption(cipher));
    }

    [Fact]
    public void NonAsciiBecomesAQuestionMark() => Assert.Equal("caf?", cipherTool.AESDecryption(cipherTool.AESEncryption("café")));

    [Fact]
    public void EcbDecryptKeepsThePaddingZeros()
    {
        using var aes = Aes.Create();
        aes.Key = System.Text.Encoding.UTF8.GetBytes("fedcba9876543210fedcba9876543210");
        var data = Convert.ToBase64String(aes.EncryptEcb("secret"u8.ToArray(), PaddingMode.Zeros));
        // Decrypt is static and reads this field, so it must be set first.
        encryption.kssey = "fedcba9876543210fedcba9876543210";
        // The six letters are padded to a 16-byte block, and the ten zeros stay in the result.
        Assert.Equal("secret" + new string('\0', 10), encryption.Decrypt(data));
    }

    [Fact]
    public void EncryptAndDEEncryptWriteTheirFields()
    {
        var e = encryption.FromSettings(new EncryptionSettings { Key = "0123456789abcdef0123456789abcdef", Iv = "1234567890123456", NameToEncrypt = "coin" });
        e.Encrypt();
        Assert.Equal("coin", e.AESDecryption(e.nameToDecrypt));
        e.nameToDecrypt = "not base64!";
        // The same kind of text makes AESDecryption throw a FormatException.
        e.DEEncrypt(); // fails quietly
    }

    [Fact]
    public void BadInputFails()
    {
        Assert.Throws<FormatException>(() => cipherTool.AESDecryption("%%%"));
        // Sixteen bytes are valid Base64 and a whole block, so this gets past decoding and fails
        // during decryption.
        Assert.ThrowsAny<CryptographicException>(() => cipherTool.AESDecryption(Convert.ToBase64String(new byte[16])));
    }
}
