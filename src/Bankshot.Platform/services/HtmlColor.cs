using System.Globalization;

namespace Bankshot.Platform;

/// <summary>
/// HTML colour text. The stored form is six upper-case hex digits (RRGGBB) with no "#": each channel is
/// multiplied by 255 and rounded to the nearest integer, ties to even.
/// </summary>
public static class HtmlColor
{
    /// <summary>
    /// What a failed parse leaves behind: opaque white. A missing or damaged colour setting then shows a plain
    /// light tank that still stands out on every arena ground, rather than an invisible or black one.
    /// </summary>
    public static readonly Color FailureColor = Color.White;

    /// <summary>"RRGGBB" of a colour, as the settings store keeps it.</summary>
    public static string ToRGB(Color c) =>
        string.Create(6, c, static (span, col) =>
        {
            Byte(col.R).TryFormat(span[..2], out _, "X2", CultureInfo.InvariantCulture);
            Byte(col.G).TryFormat(span.Slice(2, 2), out _, "X2", CultureInfo.InvariantCulture);
            Byte(col.B).TryFormat(span.Slice(4, 2), out _, "X2", CultureInfo.InvariantCulture);
        });

    private static int Byte(float channel)
    {
        if (float.IsNaN(channel)) return 0;
        double v = Math.Round(Math.Clamp(channel, 0f, 1f) * 255.0, MidpointRounding.ToEven);
        return (int)v;
    }

    /// <summary>Parses colour text that must be valid (content constants); throws with the text otherwise.</summary>
    public static Color Parse(string text) =>
        TryParse(text, out var c) ? c : throw new FormatException($"'{text}' is not an HTML colour; write it as #RRGGBB.");

    /// <summary>
    /// Parses "#RGB", "#RRGGBB", "#RRGGBBAA" or one of a few colour names. On failure <paramref name="color"/>
    /// is <see cref="FailureColor"/> and the result is false.
    /// </summary>
    public static bool TryParse(string? text, out Color color)
    {
        color = FailureColor;
        if (string.IsNullOrEmpty(text)) return false;
        if (text[0] != '#')
        {
            switch (text.ToLowerInvariant())
            {
                case "red": color = Color.Red; return true;
                case "green": color = new Color(0, 128 / 255f, 0); return true;
                case "blue": color = Color.Blue; return true;
                case "white": color = Color.White; return true;
                case "black": color = Color.Black; return true;
                case "yellow": color = new Color(1, 235 / 255f, 4 / 255f); return true;
                case "grey":
                case "gray": color = new Color(0.5f, 0.5f, 0.5f); return true;
                default: return false;
            }
        }
        string s = text.Substring(1);
        foreach (var ch in s)
            if (!Uri.IsHexDigit(ch)) return false;
        switch (s.Length)
        {
            case 3:
            case 4:
            {
                float Ch(int i) => Nibble(s[i]) * 17 / 255f;
                color = new Color(Ch(0), Ch(1), Ch(2), s.Length == 4 ? Ch(3) : 1f);
                return true;
            }
            case 6:
            case 8:
            {
                float Ch(int i) => (Nibble(s[i]) * 16 + Nibble(s[i + 1])) / 255f;
                color = new Color(Ch(0), Ch(2), Ch(4), s.Length == 8 ? Ch(6) : 1f);
                return true;
            }
            default:
                return false;
        }
    }

    private static int Nibble(char c) => c <= '9' ? c - '0' : (char.ToUpperInvariant(c) - 'A' + 10);
}
