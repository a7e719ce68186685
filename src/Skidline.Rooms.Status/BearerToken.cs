using System.Security.Cryptography;
using System.Text;

namespace Skidline.Rooms.Status;

/// <summary>Checks an <c>Authorization: Bearer</c> header against the operator's token in constant time.</summary>
public sealed class BearerToken(string token)
{
    // Hashed first, so neither the token's length nor its prefix shows in the time a wrong guess takes.
    private readonly byte[] _expected = SHA256.HashData(Encoding.UTF8.GetBytes(token));

    public const string EnvironmentVariable = "SKIDLINE_STATUS_TOKEN";

    public bool Accepts(string? authorization)
    {
        const string scheme = "Bearer ";
        if (authorization is null || !authorization.StartsWith(scheme, StringComparison.OrdinalIgnoreCase))
        {
            return false;
        }

        byte[] given = SHA256.HashData(Encoding.UTF8.GetBytes(authorization.AsSpan(scheme.Length).Trim().ToString()));
        return CryptographicOperations.FixedTimeEquals(given, _expected);
    }
}
