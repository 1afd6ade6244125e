using System.Security.Cryptography;
using System.Text;
using CoinWalk.Module.Platform;
using CoinWalk.Module.Shared;

namespace CoinWalk.Module.HostLink;

#pragma warning disable IDE1006, CS8981 // the component keeps the name scenes know it by
/// <summary>
/// Turns a text into an AES-CBC cipher text in Base64 and back, and decrypts Base64 AES-ECB texts made with a
/// second key. Keys and IVs come from settings.
/// </summary>
public sealed class encryption
#pragma warning restore IDE1006, CS8981
{
    public string key = "";
    public string iv = "";
    public string nameToEncrypt = "";
    public string nameToDecrypt = "";

    /// <summary>Key of the class-wide ECB decryption (a setting; see <see cref="EncryptionSettings.EcbKey"/>).</summary>
    public static string kssey = "";

    public static encryption FromSettings(EncryptionSettings s)
    {
        kssey = s.EcbKey;
        return new encryption { key = s.Key, iv = s.Iv, nameToEncrypt = s.NameToEncrypt, nameToDecrypt = s.NameToDecrypt };
    }

    public string AESEncryption(string inputData)
    {
        using var aes = CreateCbc();
        var plain = Encoding.ASCII.GetBytes(inputData);
        return Convert.ToBase64String(aes.EncryptCbc(plain, aes.IV, PaddingMode.PKCS7));
    }

    public string AESDecryption(string inputData)
    {
        using var aes = CreateCbc();
        var cipher = Convert.FromBase64String(inputData);
        return Encoding.ASCII.GetString(aes.DecryptCbc(cipher, aes.IV, PaddingMode.PKCS7));
    }

    public void Encrypt()
    {
        try
        {
            nameToDecrypt = AESEncryption(nameToEncrypt);
            ModuleLog.Info("AESEncryption " + nameToDecrypt);
        }
        catch (Exception e) when (e is FormatException or CryptographicException or ArgumentException)
        {
            // a failed operation writes nothing to the log
        }
    }

    public void DEEncrypt()
    {
        try
        {
            ModuleLog.Info("AESDecryption " + AESDecryption(nameToDecrypt));
        }
        catch (Exception e) when (e is FormatException or CryptographicException or ArgumentException)
        {
        }
    }

    /// <summary>Plain text of a Base64 AES-ECB cipher text with zero padding; the padding zeros stay in the text.</summary>
    public static string Decrypt(string data)
    {
        using var aes = Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes(kssey);
        var cipher = Convert.FromBase64String(data);
        return Encoding.UTF8.GetString(aes.DecryptEcb(cipher, PaddingMode.Zeros));
    }

    Aes CreateCbc()
    {
        var aes = Aes.Create();
        aes.Key = Encoding.ASCII.GetBytes(key);
        aes.IV = Encoding.ASCII.GetBytes(iv);
        return aes;
    }
}
