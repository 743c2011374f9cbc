using System.Security.Cryptography;
using System.Text;

/// <summary>The text decryptor: Base64 of DES-CBC ciphertext with PKCS#7 completion, under the configured key and IV.</summary>
public partial class LoadDll
{
    // Taken from launcher.json when the class is first used; never logged.
    internal static byte[] aaaa;
    internal static byte[] bbbb;

    // An explicit class initialiser, so the configuration is read at first use and not earlier.
    static LoadDll()
    {
        aaaa = Encoding.ASCII.GetBytes(LauncherConfig.Current.TextKey);
        bbbb = Encoding.ASCII.GetBytes(LauncherConfig.Current.TextIv);
        Engine.World.RegisterState(ResetOffsets);
    }

    /// <summary>
    /// The plain text of <paramref name="cipherText"/>. Text that is not Base64, a length that is no whole
    /// number of blocks and a bad completion (wrong key, wrong IV, damaged text) fail with the decoder's or
    /// the cipher's error.
    /// </summary>
    public string unokmi(string cipherText)
    {
        var bytes = Convert.FromBase64String(cipherText);
        using var des = DES.Create();
        des.Mode = CipherMode.CBC;
        des.Padding = PaddingMode.PKCS7;
        using var decryptor = des.CreateDecryptor(aaaa, bbbb);
        using var plain = new MemoryStream(bytes.Length);
        using (var stream = new CryptoStream(plain, decryptor, CryptoStreamMode.Write, leaveOpen: true))
        {
            stream.Write(bytes, 0, bytes.Length);
            stream.FlushFinalBlock();
        }
        return Encoding.UTF8.GetString(plain.GetBuffer(), 0, (int)plain.Length);
    }
}
