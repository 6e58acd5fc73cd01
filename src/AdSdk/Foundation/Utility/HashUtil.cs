using System.Security.Cryptography;
using System.Text;

namespace Brivanta.Utility;

/// <summary>MD5 digests as lower-case hex text, for the attribution links' hashed macros.</summary>
public static class HashUtil
{
    /// <exception cref="ArgumentNullException"><paramref name="value"/> is null.</exception>
    public static string Md5Hex(string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        return Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(value)));
    }
}
