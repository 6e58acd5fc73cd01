using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using Brivanta.SDK;

namespace AdSdk.Tests.Core;

// Calls the real companion library that the build places next to this assembly.
public sealed class BrivantaExternalTests : IDisposable
{
    public void Dispose() => BrivantaExternal.Destroy();

    public static TheoryData<string, string> SigningCases => new()
    {
        // credentials text as the SDK forms it: appid, secret, platform, device, user, mobile
        { "app-7secretAndroiddev-42user13800000000", "[1,2,3]session-9device-42" },
        { "k", "" },
        // a key longer than one MD5 block is hashed first
        { new string('x', 65) + "ß", "areas" },
        { "应用密钥Android设备用户", "区域报告 ✓" },
        { "app", new string('r', 1000) },
    };

    [Theory]
    [MemberData(nameof(SigningCases))]
    public void Signature_is_hex_hmac_md5_keyed_by_the_credentials_text(string initText, string report)
    {
        Assert.True(BrivantaExternal.InitSDK(initText));

        IntPtr sign = BrivantaExternal.GetReportMD5(report, 12345);
        Assert.NotEqual(IntPtr.Zero, sign);
        string? text = Marshal.PtrToStringUTF8(sign);
        BrivantaExternal.FreeMemory(sign);

        byte[] expected = HMACMD5.HashData(Encoding.UTF8.GetBytes(initText), Encoding.UTF8.GetBytes(report));
        Assert.Equal(Convert.ToHexStringLower(expected), text);
    }

    [Fact]
    public void Instance_id_does_not_change_the_signature_and_a_new_init_replaces_the_key()
    {
        Assert.True(BrivantaExternal.InitSDK("first"));
        string a = Sign("report", 1);
        Assert.Equal(a, Sign("report", -7));

        Assert.True(BrivantaExternal.InitSDK("second"));
        Assert.NotEqual(a, Sign("report", 1));
    }

    [Fact]
    public void Empty_or_absent_credentials_are_refused_and_leave_the_library_uninitialised()
    {
        BrivantaExternal.Destroy();
        Assert.False(BrivantaExternal.InitSDK(""));
        Assert.False(BrivantaExternal.InitSDK(null));
        Assert.Equal(IntPtr.Zero, BrivantaExternal.GetReportMD5("report", 1));
    }

    [Fact]
    public void After_destroy_signing_gives_null_and_repeated_teardown_is_safe()
    {
        Assert.True(BrivantaExternal.InitSDK("creds"));
        BrivantaExternal.Destroy();

        Assert.Equal(IntPtr.Zero, BrivantaExternal.GetReportMD5("report", 1));
        BrivantaExternal.Destroy();
        BrivantaExternal.FreeMemory(IntPtr.Zero);

        // the library can be started again after teardown
        Assert.True(BrivantaExternal.InitSDK("creds"));
        Assert.Equal(32, Sign("report", 1).Length);
    }

    private static string Sign(string report, int instanceId)
    {
        IntPtr sign = BrivantaExternal.GetReportMD5(report, instanceId);
        Assert.NotEqual(IntPtr.Zero, sign);
        try
        {
            return Marshal.PtrToStringUTF8(sign)!;
        }
        finally
        {
            BrivantaExternal.FreeMemory(sign);
        }
    }
}
