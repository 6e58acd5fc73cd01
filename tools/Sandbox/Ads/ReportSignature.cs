using System.Security.Cryptography;
using System.Text;

namespace Sandbox.Ads;

/// <summary>The area-report signature the SDK's native library computes.</summary>
public static class ReportSignature
{
    /// <summary>Lower-case hex HMAC-MD5 of areas + session + userDeviceId, keyed by the init text.</summary>
    public static string Compute(string initJson, string areas, string session, string userDeviceId) =>
        Convert.ToHexStringLower(HMACMD5.HashData(Encoding.UTF8.GetBytes(initJson),
            Encoding.UTF8.GetBytes(areas + session + userDeviceId)));

    /// <summary>Compares in constant time so the answer does not leak how much of a guess was right.</summary>
    public static bool Verify(string initJson, string areas, string session, string userDeviceId, string sign) =>
        CryptographicOperations.FixedTimeEquals(
            Encoding.ASCII.GetBytes(Compute(initJson, areas, session, userDeviceId)),
            Encoding.UTF8.GetBytes(sign));
}
