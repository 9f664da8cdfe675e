using System.Security.Cryptography;
using System.Text;

namespace Orvane.HyperCasual;

/// <summary>Stands in for keys and identifiers wherever they would otherwise be written or shown in the clear.</summary>
public static class Fingerprint
{
    /// <summary>"sha256:" and the first 12 hex digits of the text's hash; "" for an empty text.</summary>
    public static string Of(string? secret) =>
        string.IsNullOrEmpty(secret) ? "" : "sha256:" + Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(secret)))[..12];
}
