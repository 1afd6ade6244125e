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

    /// <summary>
    /// The version of a bundle address at a version counter: counter 0 is <see cref="OfAddress"/> (so caches
    /// written before a bump stay valid); each higher counter is a new version of the same address.
    /// </summary>
    public static BundleVersion Of(string address, int counter) =>
        counter == 0 ? OfAddress(address) : OfAddress((address ?? "") + "\n#version " + counter.ToString(System.Globalization.CultureInfo.InvariantCulture));

    public override string ToString() => High.ToString("x16") + Low.ToString("x16");
}
