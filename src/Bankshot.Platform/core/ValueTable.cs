namespace Bankshot.Platform;

/// <summary>
/// A list's entries by a small value of their own (a weapon kind, an arena theme): one slot per value up to the
/// largest, a value no entry has left empty, so a lookup is one index. A negative value or two entries with one
/// value are a fault of the list; the message names the entries and the fix.
/// </summary>
public static class ValueTable
{
    public static T?[] Build<T>(IReadOnlyList<T> entries, Func<T, int> value, Func<T, string> name, string what) where T : class
    {
        ArgumentNullException.ThrowIfNull(entries);
        ArgumentNullException.ThrowIfNull(value);
        ArgumentNullException.ThrowIfNull(name);
        int count = 0;
        for (int i = 0; i < entries.Count; i++)
        {
            int v = value(entries[i]);
            if (v < 0) throw new InvalidOperationException($"{what} '{name(entries[i])}' has the negative value {v}: give it the next free value");
            count = Math.Max(count, v + 1);
        }
        var table = new T?[count];
        for (int i = 0; i < entries.Count; i++)
        {
            int v = value(entries[i]);
            if (table[v] is { } other)
                throw new InvalidOperationException($"{what} '{name(other)}' and '{name(entries[i])}' share the value {v}: give one the next free value");
            table[v] = entries[i];
        }
        return table;
    }
}
