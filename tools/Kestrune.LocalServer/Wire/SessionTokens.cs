using System.Security.Cryptography;
using System.Text;

namespace Kestrune.LocalServer.Wire;

/// <summary>The random tokens the servers hand out (access, seat and room tokens) and their comparison.</summary>
public static class SessionTokens
{
    /// <summary>128 random bits as lower-case hexadecimal.</summary>
    public static string New() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));

    /// <summary>Compares in time that does not depend on where the texts differ.</summary>
    public static bool FixedEquals(string a, string b) =>
        CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(a), Encoding.UTF8.GetBytes(b));
}
