using System.Security.Cryptography;
using System.Text;

namespace Bankshot.Platform;

/// <summary>
/// The short code a host shows and its friend types: six letters and digits, drawn fresh for every hosting,
/// from an alphabet without the look-alikes (no 0/O, 1/I/L), so it survives being read aloud or over a
/// phone. Without it nobody takes a seat or watches, and every message of the match is sealed with a key
/// made from it. Shown as "K7Q-M4P"; typed in any case, with or without the dash.
/// </summary>
public static class JoinCode
{
    public const string Alphabet = "ABCDEFGHJKMNPQRSTUVWXYZ23456789";
    public const int Length = 6;

    /// <summary>A new code from the system's cryptographic random source.</summary>
    public static string New()
    {
        Span<char> c = stackalloc char[Length];
        for (int i = 0; i < Length; i++) c[i] = Alphabet[RandomNumberGenerator.GetInt32(Alphabet.Length)];
        return new string(c);
    }

    /// <summary>The code as the host's screen shows it: two groups of three.</summary>
    public static string Show(string code) => code.Length == Length ? code[..3] + "-" + code[3..] : code;

    /// <summary>
    /// Reads a typed code: upper-cases it, drops dashes and spaces. False for anything that is not six of the
    /// code's characters (a typed O or I is taken for the 0 or 1 it cannot be, so it is refused, not guessed).
    /// </summary>
    public static bool TryRead(string? typed, out string code)
    {
        code = "";
        if (typed == null || typed.Length > 3 * Length) return false;
        var sb = new StringBuilder(Length);
        foreach (char ch in typed)
        {
            if (ch is '-' or ' ') continue;
            char u = char.ToUpperInvariant(ch);
            if (Alphabet.IndexOf(u) < 0 || sb.Length == Length) return false;
            sb.Append(u);
        }
        if (sb.Length != Length) return false;
        code = sb.ToString();
        return true;
    }

    /// <summary>The key every seal of a connection starts from: the code's own bytes, under a name of ours.</summary>
    internal static byte[] Key(string code) => SHA256.HashData(Encoding.ASCII.GetBytes("bankshot join code " + code));
}
