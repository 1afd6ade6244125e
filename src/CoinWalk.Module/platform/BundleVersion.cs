using System.Security.Cryptography;
using System.Text;

namespace CoinWalk.Module.Platform;

/// <summary>A 128-bit bundle version hash, written as 32 lower-case hexadecimal digits.</summary>
public readonly record struct BundleVersion(ulong High, ulong Low)
{
    /// <summary>The version of a bundle address: a hash of the address text, stable for equal texts.</summary>
    public static BundleVersion OfAddress(string address)
    {
        Span<byte> digest = stackalloc byte[16];
        MD5.HashData(Encoding.UTF8.GetBytes(address ?? ""), digest);
        return new(System.Buffers.Binary.BinaryPrimitives.ReadUInt64BigEndian(digest),
            System.Buffers.Binary.BinaryPrimitives.ReadUInt64BigEndian(digest[8..]));
    }

    public override string ToString() => High.ToString("x16") + Low.ToString("x16");
}
