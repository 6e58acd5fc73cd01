using System.Security.Cryptography;

namespace Launcher.Tests.Loader;

public class ModuleSignatureTests
{
    private static readonly byte[] Module = RandomNumberGenerator.GetBytes(500);

    /// <summary>The forms the settings take a key in, and the forms signing tools write a signature in.</summary>
    public static TheoryData<string, string> KeyAndSignatureForms() => new()
    {
        { "pem", "der" },
        { "pem", "raw" },
        { "base64", "der" },
        { "base64", "raw" },
    };

    [Theory]
    [MemberData(nameof(KeyAndSignatureForms))]
    public void A_signature_checks_out_with_the_key_in_each_form_and_not_over_other_bytes(string keyForm, string signatureForm)
    {
        using var signer = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var publicKey = keyForm switch
        {
            "pem" => signer.ExportSubjectPublicKeyInfoPem(),
            _ => Convert.ToBase64String(signer.ExportSubjectPublicKeyInfo()),
        };
        var signature = signer.SignData(Module, HashAlgorithmName.SHA256,
            signatureForm == "der" ? DSASignatureFormat.Rfc3279DerSequence : DSASignatureFormat.IeeeP1363FixedFieldConcatenation);

        Assert.True(ModuleSignature.Verify(Module, signature, publicKey));
        var tampered = Module.ToArray();
        tampered[7] ^= 1;
        Assert.False(ModuleSignature.Verify(tampered, signature, publicKey));
        using var other = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        Assert.False(ModuleSignature.Verify(Module, signature, Convert.ToBase64String(other.ExportSubjectPublicKeyInfo())));
    }

    [Theory]
    [InlineData("not base64 at all")]
    [InlineData("")]
    [InlineData("P-384")]
    public void A_key_that_is_not_a_p256_public_key_passes_nothing(string key)
    {
        using var signer = ECDsa.Create(key == "P-384" ? ECCurve.NamedCurves.nistP384 : ECCurve.NamedCurves.nistP256);
        var signature = signer.SignData(Module, HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence);
        var publicKey = key == "P-384" ? Convert.ToBase64String(signer.ExportSubjectPublicKeyInfo()) : key;

        Assert.False(ModuleSignature.Verify(Module, signature, publicKey));
    }
}
