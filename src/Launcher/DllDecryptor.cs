using System.Security.Cryptography;
using System.Text;

namespace Launcher;

/// <summary>Deciphers the gameplay module: AES-128-CBC with PKCS#7 padding under the key and IV of the settings.</summary>
public static class DllDecryptor
{
    public static string key => LauncherSettings.Current.ModuleKey;

    public static string iv => LauncherSettings.Current.ModuleIv;

    public static byte[] DecryptDllToBytes(byte[] encryptedBytes)
    {
        using var aes = Aes.Create();
        aes.Key = Encoding.UTF8.GetBytes(key);
        aes.IV = Encoding.UTF8.GetBytes(iv);
        using var decryptor = aes.CreateDecryptor();
        using var input = new MemoryStream(encryptedBytes);
        using var output = new MemoryStream();
        using (var stream = new CryptoStream(input, decryptor, CryptoStreamMode.Read))
        {
            stream.CopyTo(output);
        }

        return output.ToArray();
    }
}
