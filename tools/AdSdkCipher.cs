#:project ../src/AdSdk/AdSdk.csproj
// Makes the ad SDK's cipher settings for a local run:
//   dotnet run tools/AdSdkCipher.cs -- key
//       prints a new random cipher key (the CryptoUtil key setting, standard base64 of 32 bytes)
//   BRIVANTA_SDK_CIPHER_KEY=<key> dotnet run tools/AdSdkCipher.cs -- encrypt <plain auth URL>
//       prints the enciphered authentication endpoint (the EncryptedAuthUrl setting)
//   BRIVANTA_SDK_CIPHER_KEY=<key> dotnet run tools/AdSdkCipher.cs -- decrypt <enciphered text>
//       prints the plain text back, to check a setting
// The key comes from the environment, not the command line, so it does not show in process lists.
using Brivanta.Utility;

const string KeyVariable = "BRIVANTA_SDK_CIPHER_KEY";

switch (args)
{
    case ["key"]:
        Console.WriteLine(CryptoUtil.GenerateKeyBase64());
        return 0;
    case ["encrypt", var plain]:
        if (!UseKeyFromEnvironment()) return 2;
        Console.WriteLine(CryptoUtil.Encrypt(plain));
        return 0;
    case ["decrypt", var enciphered]:
        if (!UseKeyFromEnvironment()) return 2;
        Console.WriteLine(CryptoUtil.Decrypt(enciphered));
        return 0;
    default:
        Console.Error.WriteLine("usage: AdSdkCipher key | encrypt <plain text> | decrypt <enciphered text>  (key in " + KeyVariable + ")");
        return 1;
}

static bool UseKeyFromEnvironment()
{
    CryptoUtil.keyBase64 = Environment.GetEnvironmentVariable(KeyVariable);
    if (!string.IsNullOrEmpty(CryptoUtil.keyBase64)) return true;
    Console.Error.WriteLine(KeyVariable + " is not set; make a key with: dotnet run tools/AdSdkCipher.cs -- key");
    return false;
}
