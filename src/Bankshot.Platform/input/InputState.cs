namespace Bankshot.Platform;

/// <summary>
/// The input of one frame: named buttons ("Fire1", "Fire2", …), keys, named axes ("Mouse X",
/// "Horizontal1", …) and pointers. "Down" and "up" compare with the previous frame.
///
/// Values set by a test or an input source stay as they are until changed; a source that re-reads its
/// devices every frame sets every value every frame.
/// </summary>
public sealed class InputState
{
    private readonly Dictionary<string, bool> _buttons = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> _buttonsBefore = new(StringComparer.Ordinal);
    private readonly bool[] _keys = new bool[Enum.GetValues<Key>().Length + 1];
    private readonly bool[] _keysBefore = new bool[Enum.GetValues<Key>().Length + 1];
    private readonly Dictionary<string, float> _axes = new(StringComparer.Ordinal);
    private readonly List<PointerState> _pointers = new();
    private readonly List<string> _scratch = new();

    public IReadOnlyList<PointerState> Pointers => _pointers;

    public bool GetButton(string name) => _buttons.TryGetValue(name, out var v) && v;
    public bool GetButtonDown(string name) => GetButton(name) && !(_buttonsBefore.TryGetValue(name, out var b) && b);
    public bool GetButtonUp(string name) => !GetButton(name) && _buttonsBefore.TryGetValue(name, out var b) && b;

    public bool GetKey(Key key) => _keys[(int)key];
    public bool GetKeyDown(Key key) => _keys[(int)key] && !_keysBefore[(int)key];
    public bool GetKeyUp(Key key) => !_keys[(int)key] && _keysBefore[(int)key];

    public float GetAxis(string name) => _axes.TryGetValue(name, out var v) ? v : 0f;

    /// <summary>Gamepads plugged in (for what the screen tells the players about their controls; no game logic reads it).</summary>
    public int ConnectedPads { get; set; }

    public bool AnyKey
    {
        get
        {
            foreach (var k in _keys) if (k) return true;
            foreach (var kv in _buttons) if (kv.Value) return true;
            foreach (var p in _pointers) if (p.Down) return true;
            return false;
        }
    }

    // ---------------------------------------------------------------- writers

    public void SetButton(string name, bool held) => _buttons[name] = held;
    public void SetKey(Key key, bool held) => _keys[(int)key] = held;
    public void SetAxis(string name, float value) => _axes[name] = float.IsFinite(value) ? Math.Clamp(value, -1000f, 1000f) : 0f;

    public void SetPointer(int id, System.Numerics.Vector2 position, bool down, bool touch = false)
    {
        for (int i = 0; i < _pointers.Count; i++)
        {
            if (_pointers[i].Id != id) continue;
            _pointers[i] = new PointerState { Id = id, Position = position, Down = down, Touch = touch };
            return;
        }
        _pointers.Add(new PointerState { Id = id, Position = position, Down = down, Touch = touch });
    }

    public void RemovePointer(int id)
    {
        for (int i = 0; i < _pointers.Count; i++)
            if (_pointers[i].Id == id) { _pointers.RemoveAt(i); return; }
    }

    /// <summary>Releases everything: buttons, keys, axes and pointers.</summary>
    public void ReleaseAll()
    {
        _scratch.Clear();
        foreach (var k in _buttons.Keys) _scratch.Add(k);
        foreach (var k in _scratch) _buttons[k] = false;
        Array.Clear(_keys);
        _scratch.Clear();
        foreach (var k in _axes.Keys) _scratch.Add(k);
        foreach (var k in _scratch) _axes[k] = 0f;
        for (int i = 0; i < _pointers.Count; i++)
        {
            var p = _pointers[i];
            p.Down = false;
            _pointers[i] = p;
        }
    }

    /// <summary>
    /// For a host's own snapshot, read once per drawn frame and handed to the game's ticks: moves on to the next
    /// reading exactly as the engine does at the start of a step.
    /// </summary>
    public void BeginReading() => BeginFrame();

    /// <summary>Start of a frame: what was held becomes "before".</summary>
    internal void BeginFrame()
    {
        foreach (var kv in _buttons) _buttonsBefore[kv.Key] = kv.Value;
        Array.Copy(_keys, _keysBefore, _keys.Length);
    }
}
