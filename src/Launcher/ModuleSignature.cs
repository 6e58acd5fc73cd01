using System.Security.Cryptography;

namespace Launcher;

/// <summary>
/// Checks a code module against its detached signature (ECDSA P-256 over SHA-256, made by the
/// content build) with the public key from the settings, before the module is registered or loaded.
/// </summary>
public static class ModuleSignature
{
    /// <summary>The content key of a module's signature: the module's key followed by ".sig".</summary>
    public static string SignatureKeyOf(string moduleName) => moduleName + ".sig";

    /// <summary>True only for a signature made by the key's owner over exactly these bytes.</summary>
    public static bool Verify(byte[] module, byte[]? signature, string publicKey)
    {
        if (signature is null || signature.Length == 0 || string.IsNullOrWhiteSpace(publicKey)) return false;
        try
        {
            using var ecdsa = ECDsa.Create();
            if (publicKey.Contains("-----BEGIN", StringComparison.Ordinal)) ecdsa.ImportFromPem(publicKey);
            else ecdsa.ImportSubjectPublicKeyInfo(Convert.FromBase64String(publicKey.Trim()), out _);
            if (ecdsa.KeySize != 256) return false;
            // A raw r||s pair is 64 bytes; anything else is read as the DER form that common tools write.
            var format = signature.Length == 64 ? DSASignatureFormat.IeeeP1363FixedFieldConcatenation : DSASignatureFormat.Rfc3279DerSequence;
            return ecdsa.VerifyData(module, signature, HashAlgorithmName.SHA256, format);
        }
        catch (Exception e) when (e is CryptographicException or FormatException or ArgumentException)
        {
            return false;
        }
    }
}
