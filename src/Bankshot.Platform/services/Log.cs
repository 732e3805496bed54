namespace Bankshot.Platform;

/// <summary>
/// The diagnostic log: each line goes to stderr (unless quiet) and to an in-memory record that tests read.
/// The record keeps the latest lines only, so a long session does not grow without bound.
/// </summary>
public sealed class Log
{
    private const int Keep = 2000;
    private readonly Queue<string> _lines = new();

    public Log(bool writeToStderr = true) => WriteToStderr = writeToStderr;

    public bool WriteToStderr { get; set; }
    public IReadOnlyCollection<string> Lines => _lines;
    public event Action<string>? LineWritten;

    public void Info(string text) => Write(text);
    public void Warn(string text) => Write("warning: " + text);
    public void Error(string text) => Write("error: " + text);

    public bool Contains(string text)
    {
        foreach (var l in _lines)
            if (l == text) return true;
        return false;
    }

    /// <summary>Lines that contain <paramref name="fragment"/> anywhere.</summary>
    public int CountContaining(string fragment)
    {
        int n = 0;
        foreach (var l in _lines)
            if (l.Contains(fragment, StringComparison.Ordinal)) n++;
        return n;
    }

    /// <summary>Lines exactly equal to <paramref name="text"/>.</summary>
    public int Count(string text)
    {
        int n = 0;
        foreach (var l in _lines)
            if (l == text) n++;
        return n;
    }

    public void Clear() => _lines.Clear();

    private void Write(string text)
    {
        _lines.Enqueue(text);
        while (_lines.Count > Keep) _lines.Dequeue();
        if (WriteToStderr) Console.Error.WriteLine(text);
        LineWritten?.Invoke(text);
    }
}
