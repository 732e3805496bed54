using System.Numerics;
using System.Runtime.CompilerServices;

namespace Bankshot.Platform;

/// <summary>One player's controls in one tick: the stick (each axis −1 to 1) and the fire button.</summary>
public readonly record struct PlayerInput(float X, float Y, bool Fire)
{
    public Vector2 Stick => new(X, Y);

    // Bit for bit. A key or pad stick held straight down reads −0 or 0 sideways; the seat's controls turn that
    // through an arctangent into −180° or 180° from the camera's yaw, and the two can round to different
    // headings. So a replay must not fold them together.
    public bool Equals(PlayerInput other) => Bits.Same(X, other.X) && Bits.Same(Y, other.Y) && Fire == other.Fire;
    public override int GetHashCode() => HashCode.Combine(BitConverter.SingleToInt32Bits(X), BitConverter.SingleToInt32Bits(Y), Fire);
}

internal static class Bits
{
    public static bool Same(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);
    public static bool Same(Vector2 a, Vector2 b) => Same(a.X, b.X) && Same(a.Y, b.Y);
}

/// <summary>The keyboard keys held in one tick, one bit per <see cref="Key"/>.</summary>
public struct KeySet : IEquatable<KeySet>
{
    public ulong Low, High;

    public readonly bool this[Key key] => (int)key switch
    {
        < 0 or >= 128 => false,
        < 64 and var i => (Low >> i & 1) != 0,
        var i => (High >> (i - 64) & 1) != 0,
    };

    public void Set(Key key, bool held)
    {
        int i = (int)key;
        if (i < 0 || i >= 128) return;
        if (i < 64) Low = held ? Low | 1UL << i : Low & ~(1UL << i);
        else High = held ? High | 1UL << (i - 64) : High & ~(1UL << (i - 64));
    }

    public readonly bool Any => (Low | High) != 0;
    public readonly bool Equals(KeySet other) => Low == other.Low && High == other.High;
    public override readonly bool Equals(object? obj) => obj is KeySet k && Equals(k);
    public override readonly int GetHashCode() => HashCode.Combine(Low, High);
    public static bool operator ==(KeySet a, KeySet b) => a.Equals(b);
    public static bool operator !=(KeySet a, KeySet b) => !a.Equals(b);
}

/// <summary>The pointers (mouse, fingers) of one tick, in the order the input snapshot holds them.</summary>
public struct PointerSet : IEquatable<PointerSet>
{
    /// <summary>More fingers than this at once are not recorded (the mouse and seven fingers).</summary>
    public const int Capacity = 8;

    [InlineArray(Capacity)]
    private struct Buffer
    {
        private PointerState _first;
    }

    private Buffer _items;
    public int Count { get; private set; }

    public readonly PointerState this[int index] => (uint)index < (uint)Count ? _items[index] : throw new ArgumentOutOfRangeException(nameof(index));

    public bool Add(PointerState p)
    {
        if (Count >= Capacity) return false;
        _items[Count++] = p;
        return true;
    }

    public void Clear() => Count = 0;

    public readonly bool Contains(int id)
    {
        for (int i = 0; i < Count; i++) if (_items[i].Id == id) return true;
        return false;
    }

    public readonly bool Equals(PointerSet other)
    {
        if (Count != other.Count) return false;
        for (int i = 0; i < Count; i++)
        {
            var a = _items[i];
            var b = other._items[i];
            if (a.Id != b.Id || a.Down != b.Down || !Bits.Same(a.Position, b.Position)) return false;
        }
        return true;
    }

    public override readonly bool Equals(object? obj) => obj is PointerSet p && Equals(p);
    public override readonly int GetHashCode() => Count;
}

/// <summary>
/// Everything a match reads from its players in one tick of 1/60 s: both players' sticks and fire buttons, the
/// keys held (pause, Space, …), the mouse axes, the pointers that press the on-screen controls and cards, and
/// the window's size (which places those controls). A replay is a seed, settings and one of these per tick;
/// online play exchanges the player parts.
///
/// A key pressed and released between two ticks reads as held for that one tick, so every press reaches the
/// game exactly once however short it was.
/// </summary>
public struct TickInput : IEquatable<TickInput>
{
    public const string Horizontal1 = "Horizontal1", Vertical1 = "Vertical1", Horizontal2 = "Horizontal2", Vertical2 = "Vertical2";
    public const string Fire1 = "Fire1", Fire2 = "Fire2", MouseX = "Mouse X", MouseY = "Mouse Y";
    /// <summary>The third and fourth seats of a party match on one screen (never online).</summary>
    public const string Horizontal3 = "Horizontal3", Vertical3 = "Vertical3", Fire3 = "Fire3";
    public const string Horizontal4 = "Horizontal4", Vertical4 = "Vertical4", Fire4 = "Fire4";

    private static readonly Key[] AllKeys = Enum.GetValues<Key>();

    public PlayerInput Player1;
    public PlayerInput Player2;
    /// <summary>Seats 3 and 4: still in a match of two, so a two-player tick reads, compares and stores as it always has.</summary>
    public PlayerInput Player3;
    public PlayerInput Player4;
    public KeySet Keys;
    /// <summary>The "Mouse X" and "Mouse Y" axes.</summary>
    public Vector2 Mouse;
    /// <summary>Window size in pixels and whether a narrow window widens the canvas (the UI layout depends on both).</summary>
    public Vector2 Screen;
    public bool FitWidth;
    /// <summary>Gamepads plugged in (the screen names "pad 1" when there is one).</summary>
    public int Pads;
    public PointerSet Pointers;

    /// <summary>A seat's part: 1, 2, 3 or 4 (any other number reads as player 2, as the online roles do).</summary>
    public readonly PlayerInput Player(int number) => number switch { 1 => Player1, 3 => Player3, 4 => Player4, _ => Player2 };

    public void SetPlayer(int number, PlayerInput input)
    {
        switch (number)
        {
            case 1: Player1 = input; break;
            case 3: Player3 = input; break;
            case 4: Player4 = input; break;
            default: Player2 = input; break;
        }
    }

    /// <summary>Reads what the engine's input snapshot and UI hold right now.</summary>
    public static TickInput Capture(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return Capture(engine.Input, engine.Ui.ScreenPixels, engine.Ui.FitReferenceWidth);
    }

    /// <summary>Reads an input snapshot (a host's own, filled by its devices) with the window's size.</summary>
    public static TickInput Capture(InputState input, Vector2 screen, bool fitWidth)
    {
        ArgumentNullException.ThrowIfNull(input);
        var t = new TickInput
        {
            Player1 = new PlayerInput(input.GetAxis(Horizontal1), input.GetAxis(Vertical1), Held(input, Fire1)),
            Player2 = new PlayerInput(input.GetAxis(Horizontal2), input.GetAxis(Vertical2), Held(input, Fire2)),
            Player3 = new PlayerInput(input.GetAxis(Horizontal3), input.GetAxis(Vertical3), Held(input, Fire3)),
            Player4 = new PlayerInput(input.GetAxis(Horizontal4), input.GetAxis(Vertical4), Held(input, Fire4)),
            Mouse = new Vector2(input.GetAxis(MouseX), input.GetAxis(MouseY)),
            Screen = screen,
            FitWidth = fitWidth,
            Pads = Math.Clamp(input.ConnectedPads, 0, 255),
        };
        foreach (var k in AllKeys)
            if (k != Key.None && (input.GetKey(k) || input.GetKeyDown(k))) t.Keys.Set(k, true);
        var pointers = input.Pointers;
        for (int i = 0; i < pointers.Count; i++) t.Pointers.Add(pointers[i]);
        return t;
    }

    private static bool Held(InputState input, string button) => input.GetButton(button) || input.GetButtonDown(button);

    /// <summary>Writes this tick's input into the engine's snapshot and UI, replacing what was there.</summary>
    public readonly void ApplyTo(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var input = engine.Input;
        input.SetAxis(Horizontal1, Player1.X);
        input.SetAxis(Vertical1, Player1.Y);
        input.SetButton(Fire1, Player1.Fire);
        input.SetAxis(Horizontal2, Player2.X);
        input.SetAxis(Vertical2, Player2.Y);
        input.SetButton(Fire2, Player2.Fire);
        input.SetAxis(Horizontal3, Player3.X);
        input.SetAxis(Vertical3, Player3.Y);
        input.SetButton(Fire3, Player3.Fire);
        input.SetAxis(Horizontal4, Player4.X);
        input.SetAxis(Vertical4, Player4.Y);
        input.SetButton(Fire4, Player4.Fire);
        input.SetAxis(MouseX, Mouse.X);
        input.SetAxis(MouseY, Mouse.Y);
        foreach (var k in AllKeys)
            if (k != Key.None) input.SetKey(k, Keys[k]);
        var held = input.Pointers;
        for (int i = held.Count - 1; i >= 0; i--)
            if (!Pointers.Contains(held[i].Id)) input.RemovePointer(held[i].Id);
        for (int i = 0; i < Pointers.Count; i++)
        {
            var p = Pointers[i];
            input.SetPointer(p.Id, p.Position, p.Down);
        }
        if (Screen.X > 0 && Screen.Y > 0) engine.Ui.ScreenPixels = Screen;
        engine.Ui.FitReferenceWidth = FitWidth;
        input.ConnectedPads = Pads;
    }

    public readonly bool Equals(TickInput other) =>
        Player1 == other.Player1 && Player2 == other.Player2 && Player3 == other.Player3 && Player4 == other.Player4 && Keys == other.Keys && Bits.Same(Mouse, other.Mouse)
        && Bits.Same(Screen, other.Screen) && FitWidth == other.FitWidth && Pads == other.Pads && Pointers.Equals(other.Pointers);

    public override readonly bool Equals(object? obj) => obj is TickInput t && Equals(t);
    public override readonly int GetHashCode() => HashCode.Combine(Player1, Player2, Keys, Mouse, Screen);
    public static bool operator ==(TickInput a, TickInput b) => a.Equals(b);
    public static bool operator !=(TickInput a, TickInput b) => !a.Equals(b);
}
