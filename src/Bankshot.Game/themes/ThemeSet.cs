using static Bankshot.Game.scence_type;

namespace Bankshot.Game;

/// <summary>
/// One item per theme, by the theme's value, the way the theme selector's records hold them: <c>ice</c>,
/// <c>dust</c> and <c>forest</c> are views onto the first three, and a further theme's item sits at its value.
/// </summary>
public abstract class ThemeSet<T>
{
    private T[] _items = new T[Math.Max(3, ThemeCatalog.TypeCount)];
    // Which further themes have an item of their own; the three first always read their own.
    private bool[] _own = new bool[Math.Max(3, ThemeCatalog.TypeCount)];

    public T ice { get => _items[(int)types.Ice]; set => _items[(int)types.Ice] = value; }
    public T dust { get => _items[(int)types.Dust]; set => _items[(int)types.Dust] = value; }
    public T forest { get => _items[(int)types.Forest]; set => _items[(int)types.Forest] = value; }

    /// <summary>The item of theme <paramref name="t"/>: Dust for 1, Ice for 0, a further theme's own, else Forest.</summary>
    public T Pick(types t)
    {
        int i = (int)t;
        if (i == (int)types.Dust || i == (int)types.Ice) return _items[i];
        if (i > (int)types.Forest && i < _items.Length && _own[i]) return _items[i];
        return forest;
    }

    public void Set(types t, T item)
    {
        int i = (int)t;
        if (i < 0) return;
        if (i >= _items.Length)
        {
            Array.Resize(ref _items, i + 1);
            Array.Resize(ref _own, i + 1);
        }
        _items[i] = item;
        _own[i] = true;
    }

    /// <summary>Every item in the order the selector switches the groups: dust, ice, forest, then the further ones.</summary>
    public IEnumerable<T> Items()
    {
        yield return dust;
        yield return ice;
        yield return forest;
        for (int i = (int)types.Forest + 1; i < _items.Length; i++) yield return _items[i];
    }
}
