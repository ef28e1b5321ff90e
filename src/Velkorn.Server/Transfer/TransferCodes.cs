using System.Security.Cryptography;
using System.Text;

namespace Velkorn.Server.Transfer;

/// <summary>
/// Transfer codes: 12 symbols of a 32-letter alphabet without I, L, O and U (60 bits from the cryptographic
/// generator), shown in three groups of four ("7KQ2-XM9D-4TWB"). Typed codes are read without regard to case,
/// spaces and dashes, with O read as 0 and I or L as 1. Only the SHA-256 of the normalized code is stored.
/// </summary>
public static class TransferCodes
{
    public const int Length = 12;
    public const int GroupLength = 4;
    public const string Alphabet = "0123456789ABCDEFGHJKMNPQRSTVWXYZ";

    public static readonly TimeSpan Lifetime = TimeSpan.FromDays(1);

    /// <summary>A new code in its shown form.</summary>
    public static string Generate()
    {
        var symbols = new char[Length];
        for (int i = 0; i < Length; i++) symbols[i] = Alphabet[RandomNumberGenerator.GetInt32(Alphabet.Length)];
        var sb = new StringBuilder(Length + Length / GroupLength);
        for (int i = 0; i < Length; i++)
        {
            if (i > 0 && i % GroupLength == 0) sb.Append('-');
            sb.Append(symbols[i]);
        }
        return sb.ToString();
    }

    /// <summary>The code's 12 symbols, or false when the text cannot be a code.</summary>
    public static bool TryNormalize(string? typed, out string code)
    {
        code = "";
        if (string.IsNullOrEmpty(typed) || typed.Length > 64) return false;
        var sb = new StringBuilder(Length);
        foreach (var c in typed)
        {
            if (c is ' ' or '-') continue;
            var u = char.ToUpperInvariant(c) switch
            {
                'O' => '0',
                'I' or 'L' => '1',
                var other => other,
            };
            if (!char.IsAscii(u) || Alphabet.IndexOf(u, StringComparison.Ordinal) < 0) return false;
            sb.Append(u);
        }
        if (sb.Length != Length) return false;
        code = sb.ToString();
        return true;
    }

    public static string Hash(string normalizedCode) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.ASCII.GetBytes(normalizedCode)));
}
