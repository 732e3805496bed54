/*
 * Builds each record in one reused buffer and hands it to the writer as a single line. Begin
 * empties the buffer and opens the object, the Field overloads append pairs and return the same
 * instance for chaining, and End closes the object and writes it. Nothing reaches the writer
 * before End, and because all calls share the buffer, one record must be finished before the next
 * begins.
 */
using System.Globalization;
using System.Text;

namespace Bankshot.Desktop;

/// <summary>
/// Writes the match's events as JSON Lines: one object per line, keys in a fixed order, numbers in
/// invariant culture, so two runs with the same seed give the same text (apart from the wall time).
/// </summary>
public sealed class Transcript
{
    private readonly TextWriter _out;
    private readonly StringBuilder _line = new();

    public Transcript(TextWriter output) => _out = output;

    public Transcript Begin(string evt, double t)
    {
        // Text left from the previous record goes here, as End does not clear it; a record begun
        // but never ended is dropped.
        _line.Clear();
        _line.Append("{\"event\":");
        Str(evt);
        _line.Append(",\"t\":").Append(Num(t));
        return this;
    }

    public Transcript Field(string key, int value) { Key(key); _line.Append(value.ToString(CultureInfo.InvariantCulture)); return this; }
    /// <summary>
    /// A double is rounded to three decimals, so 1.23456 gives 1.235; NaN and the infinities, which
    /// JSON cannot express, become null.
    /// </summary>
    public Transcript Field(string key, double value) { Key(key); _line.Append(Num(value)); return this; }
    public Transcript Field(string key, int? value) { Key(key); _line.Append(value.HasValue ? value.Value.ToString(CultureInfo.InvariantCulture) : "null"); return this; }

    public Transcript Field(string key, string? value)
    {
        Key(key);
        if (value == null) _line.Append("null");
        else Str(value);
        return this;
    }

    public Transcript Field(string key, IReadOnlyList<int> values)
    {
        Key(key);
        _line.Append('[');
        for (int i = 0; i < values.Count; i++)
        {
            if (i > 0) _line.Append(',');
            _line.Append(values[i].ToString(CultureInfo.InvariantCulture));
        }
        _line.Append(']');
        return this;
    }

    public Transcript Field(string key, IReadOnlyList<double> values)
    {
        Key(key);
        _line.Append('[');
        for (int i = 0; i < values.Count; i++)
        {
            if (i > 0) _line.Append(',');
            _line.Append(Num(values[i]));
        }
        _line.Append(']');
        return this;
    }

    /// <summary>
    /// A missing element is written as null to keep later ones at their index: 3, null, 0 gives
    /// [3,null,0].
    /// </summary>
    public Transcript Field(string key, IReadOnlyList<int?> values)
    {
        Key(key);
        _line.Append('[');
        for (int i = 0; i < values.Count; i++)
        {
            if (i > 0) _line.Append(',');
            _line.Append(values[i] is { } v ? v.ToString(CultureInfo.InvariantCulture) : "null");
        }
        _line.Append(']');
        return this;
    }

    public Transcript Field(string key, IReadOnlyList<string?> values)
    {
        Key(key);
        _line.Append('[');
        for (int i = 0; i < values.Count; i++)
        {
            if (i > 0) _line.Append(',');
            if (values[i] is { } v) Str(v);
            else _line.Append("null");
        }
        _line.Append(']');
        return this;
    }

    /// <summary>
    /// Call once per Begin: a second call would append another brace and write the line again. The
    /// flush pushes each record out as soon as it is complete.
    /// </summary>
    public void End()
    {
        _line.Append('}');
        _out.WriteLine(_line.ToString());
        _out.Flush();
    }

    private void Key(string key)
    {
        // The comma needs no first-pair check because Begin has already written two pairs. Keys
        // are not checked for duplicates.
        _line.Append(',');
        Str(key);
        _line.Append(':');
    }

    private void Str(string s)
    {
        _line.Append('"');
        foreach (char c in s)
        {
            switch (c)
            {
                case '"': _line.Append("\\\""); break;
                case '\\': _line.Append("\\\\"); break;
                case '\n': _line.Append("\\n"); break;
                case '\r': _line.Append("\\r"); break;
                case '\t': _line.Append("\\t"); break;
                default:
                    if (c < 0x20) _line.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    else _line.Append(c);
                    break;
            }
        }
        _line.Append('"');
    }

    /// <summary>Seconds to the millisecond; whole numbers stay whole.</summary>
    private static string Num(double v) =>
        double.IsFinite(v) ? Math.Round(v, 3).ToString("0.###", CultureInfo.InvariantCulture) : "null";
}
