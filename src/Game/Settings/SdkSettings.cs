namespace Game.Settings;

/// <summary>
/// The ad SDK's cipher settings. Empty values are made at start: a fresh development cipher key,
/// and the authentication endpoint of <see cref="ServiceSettings.AdAuthUrl"/> (or the local
/// sandbox's) enciphered under it. A deployment sets both, made with tools/AdSdkCipher.cs.
/// </summary>
public sealed class SdkSettings
{
    /// <summary>Standard base64 of the 32-byte cipher key; a secret, never logged.</summary>
    public string CipherKey { get; set; } = "";

    /// <summary>The authentication endpoint enciphered under <see cref="CipherKey"/>.</summary>
    public string EncryptedAuthUrl { get; set; } = "";
}
