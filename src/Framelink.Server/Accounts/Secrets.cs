/*
 * Makes the random tokens and codes, and the hashes under which they are stored and looked up.
 */
using System.Security.Cryptography;
using System.Text;

namespace Framelink.Server.Accounts;

internal static class Secrets
{
    /// <summary>A long random value (256 bits) in URL-safe Base64.</summary>
    public static string NewToken()
        => Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    public static byte[] Hash(string token) => SHA256.HashData(Encoding.UTF8.GetBytes(token));

    /// <summary>
    /// Zero-padded to six digits: 42 becomes "000042".
    /// </summary>
    public static string NewCode() => RandomNumberGenerator.GetInt32(0, 1_000_000).ToString("D6");

    /// <summary>
    /// The salt goes first; storing and checking must use the same order.
    /// </summary>
    public static byte[] HashCode(byte[] salt, string code) => SHA256.HashData([.. salt, .. Encoding.UTF8.GetBytes(code)]);

    public static bool SameText(string a, string b)
        => CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(a), Encoding.UTF8.GetBytes(b));
}
