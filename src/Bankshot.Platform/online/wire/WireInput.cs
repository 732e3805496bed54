namespace Bankshot.Platform;

/// <summary>The buttons of one player's tick: fire, and the two keys a match reads from everyone.</summary>
[Flags]
public enum WireButtons : byte
{
    None = 0,
    Fire = 1,
    /// <summary>Escape, P or a pad's Start: pauses and resumes.</summary>
    Pause = 2,
    /// <summary>Space: restarts from the pause card and the winner screen.</summary>
    Space = 4,
    All = Fire | Pause | Space,
}

/// <summary>
/// One player's part of a tick as it crosses the network: the stick in 1/127 steps and three buttons, three
/// bytes. The local player's stick is rounded to these steps before it is played, so both machines play
/// the very same number.
/// </summary>
public readonly record struct WireInput(sbyte X, sbyte Y, WireButtons Buttons)
{
    public const float Step = 1f / 127f;
    public float Horizontal => X * Step;
    public float Vertical => Y * Step;
    public bool Fire => (Buttons & WireButtons.Fire) != 0;

    public static sbyte Quantise(float v) => float.IsFinite(v) ? (sbyte)Math.Clamp(MathF.Round(v * 127f), -127f, 127f) : (sbyte)0;

    /// <summary>A stick held outside the unit circle (two keys at once) is brought back onto it first.</summary>
    public static WireInput From(float horizontal, float vertical, WireButtons buttons)
    {
        if (!float.IsFinite(horizontal) || !float.IsFinite(vertical)) horizontal = vertical = 0f;
        float lengthSquared = horizontal * horizontal + vertical * vertical;
        if (lengthSquared > 1f)
        {
            float length = MathF.Sqrt(lengthSquared);
            horizontal /= length;
            vertical /= length;
        }
        return new(Quantise(horizontal), Quantise(vertical), buttons & WireButtons.All);
    }
}
