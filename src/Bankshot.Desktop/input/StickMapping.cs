using System.Numerics;

namespace Bankshot.Desktop;

/// <summary>
/// Turns a seat's keys and gamepad stick into one push on the screen: each axis from −1 to 1 (y up, "up the
/// screen"), the pair never longer than 1, so a diagonal is no faster than straight on. The game's seat controls
/// turn the push into the stick the seat's tank steers by.
/// </summary>
public static class StickMapping
{
    /// <summary>Stick travel that counts as resting: worn sticks drift.</summary>
    public const float DeadZone = 0.2f;

    /// <summary>A stick reading with the dead zone cut out and the rest rescaled to start from 0.</summary>
    public static Vector2 ApplyDeadZone(Vector2 stick)
    {
        if (!float.IsFinite(stick.X) || !float.IsFinite(stick.Y)) return Vector2.Zero;
        float len = stick.Length();
        if (len <= DeadZone) return Vector2.Zero;
        float scaled = MathF.Min(1f, (len - DeadZone) / (1f - DeadZone));
        return stick / len * scaled;
    }

    /// <summary>
    /// Keys (opposite keys cancel) plus a raw stick reading (y down, as gamepads report it), clamped to the
    /// unit circle.
    /// </summary>
    public static Vector2 Combine(bool left, bool right, bool up, bool down, Vector2 rawStick)
    {
        var keys = new Vector2((right ? 1 : 0) - (left ? 1 : 0), (up ? 1 : 0) - (down ? 1 : 0));
        var stick = ApplyDeadZone(rawStick);
        var v = keys + new Vector2(stick.X, -stick.Y);
        float len = v.Length();
        return len > 1f ? v / len : v;
    }
}
