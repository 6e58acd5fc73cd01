using Brivanta.Foundation;
using Brivanta.Utility;
using Engine;
using Game.Settings;

namespace Game.Startup;

/// <summary>
/// Gives the ad SDK its cipher key and enciphered authentication endpoint: those of the settings
/// when both are set, otherwise a fresh development key and the run's endpoint enciphered under it.
/// </summary>
public static class SdkCipherSetup
{
    public static void Apply(SdkSettings settings, string authUrl)
    {
        if (settings.CipherKey.Length > 0 && settings.EncryptedAuthUrl.Length > 0)
        {
            CryptoUtil.keyBase64 = settings.CipherKey;
            SdkConstants.EncryptedAuthUrl = settings.EncryptedAuthUrl;
            return;
        }

        if (!Uri.TryCreate(authUrl, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Error("Game: the ad service's authentication address is not an absolute http or https address; ads stay off");
            return;
        }

        CryptoUtil.keyBase64 = settings.CipherKey.Length > 0 ? settings.CipherKey : CryptoUtil.GenerateKeyBase64();
        SdkConstants.EncryptedAuthUrl = CryptoUtil.Encrypt(authUrl);
    }
}
