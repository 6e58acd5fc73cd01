using System.Security.Cryptography;
using Brivanta.SDK;
using Brivanta.Utility;
using Engine;

namespace AdSdk.Tests.Foundation;

public sealed class CryptoUtilTests : IDisposable
{
    // The key is process-wide: it is set for the run as a host sets it, and dropped with the world when the test ends.
    private readonly HeadlessHost _host = HeadlessHost.Create();

    public CryptoUtilTests()
    {
        BrivantaSetup.Configure(new BrivantaSettings { CipherKey = CryptoUtil.GenerateKeyBase64() });
    }

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData("https://127.0.0.1:5080/api/sdk/auth")]
    [InlineData("x")]
    [InlineData("中文 and émoji 😀")]
    public void Decrypt_gives_back_what_encrypt_took_and_each_encryption_differs(string text)
    {
        var first = CryptoUtil.Encrypt(text);
        var second = CryptoUtil.Encrypt(text);

        Assert.NotEqual(first, second);
        Assert.Equal(text, CryptoUtil.Decrypt(first));
        Assert.Equal(text, CryptoUtil.Decrypt(second));
    }

    [Theory]
    [InlineData(1, 32)]
    [InlineData(15, 32)]
    [InlineData(16, 48)]
    [InlineData(64 - 16 - 1, 64)]
    public void Enciphered_text_is_the_vector_and_whole_padded_blocks(int plainBytes, int expectedBytes)
    {
        var encoded = CryptoUtil.Encrypt(new string('a', plainBytes));
        Assert.Equal(expectedBytes, Convert.FromBase64String(encoded).Length);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void Empty_input_gives_empty_text(string? input)
    {
        Assert.Equal("", CryptoUtil.Encrypt(input));
        Assert.Equal("", CryptoUtil.Decrypt(input));
        Assert.Equal("", CryptoUtil.ToUrlSafeBase64(input));
    }

    [Fact]
    public void A_leading_byte_order_mark_in_the_plaintext_is_dropped()
    {
        using var aes = Aes.Create();
        aes.Key = Convert.FromBase64String(CryptoUtil.keyBase64!);
        var iv = new byte[16];
        var cipher = aes.EncryptCbc(new byte[] { 0xEF, 0xBB, 0xBF, (byte)'h', (byte)'i' }, iv);

        Assert.Equal("hi", CryptoUtil.Decrypt(Convert.ToBase64String(iv.Concat(cipher).ToArray())));
    }

    [Fact]
    public void Bad_input_fails_with_an_error()
    {
        Assert.Throws<FormatException>(() => CryptoUtil.Decrypt("not base64!"));
        Assert.Throws<CryptographicException>(() => CryptoUtil.Decrypt(Convert.ToBase64String(new byte[15])));
        Assert.Throws<CryptographicException>(() => CryptoUtil.Decrypt(Convert.ToBase64String(new byte[16 + 20])));

        var enciphered = CryptoUtil.Encrypt("secret endpoint");
        CryptoUtil.keyBase64 = CryptoUtil.GenerateKeyBase64();
        try
        {
            Assert.NotEqual("secret endpoint", CryptoUtil.Decrypt(enciphered));
        }
        catch (CryptographicException)
        {
            // Usual outcome: the padding under the wrong key is not valid.
        }
    }

    [Fact]
    public void A_missing_or_malformed_key_is_a_clear_error()
    {
        CryptoUtil.keyBase64 = null;
        Assert.Throws<InvalidOperationException>(() => CryptoUtil.Encrypt("x"));
        CryptoUtil.keyBase64 = Convert.ToBase64String(new byte[16]);
        Assert.Throws<CryptographicException>(() => CryptoUtil.Encrypt("x"));
    }

    [Theory]
    [InlineData("a", "YQ..")]
    [InlineData("ab", "YWI.")]
    [InlineData("abc", "YWJj")]
    [InlineData("\u00fb\u00ff", "w7vDvw..")]
    [InlineData("?>?>", "Pz4_Pg..")]
    [InlineData("\u00fb\u00ef\u00be", "w7vDr8K-")]
    public void Url_safe_base64_swaps_the_three_unsafe_characters(string text, string expected)
    {
        Assert.Equal(expected, CryptoUtil.ToUrlSafeBase64(text));
    }
}
