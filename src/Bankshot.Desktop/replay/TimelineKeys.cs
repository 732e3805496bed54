using Raylib_cs;

namespace Bankshot.Desktop;

/// <summary>What a key does on a timeline, the same for a replay and for a spectator.</summary>
public enum TimelineKey
{
    None,
    /// <summary>Escape: the replay closes, the spectator leaves.</summary>
    Leave,
    /// <summary>Space: pause or play on.</summary>
    Pause,
    /// <summary>[ (or -): a step slower.</summary>
    Slower,
    /// <summary>] (or =, +): a step faster.</summary>
    Faster,
    /// <summary>←: 5 s back.</summary>
    Back,
    /// <summary>→: 5 s on.</summary>
    Forward,
    /// <summary>Home: the match's start.</summary>
    Start,
    /// <summary>End: a spectator back to live (a replay: its end).</summary>
    Live,
}

public static class TimelineKeys
{
    /// <summary>The speeds [ and ] step through.</summary>
    public static readonly float[] Speeds = [0.25f, 0.5f, 1f, 2f, 4f, 8f];
    /// <summary>Index of 1× in <see cref="Speeds"/>.</summary>
    public const int NormalSpeed = 2;
    /// <summary>Seconds ← and → jump.</summary>
    public const double JumpSeconds = 5;

    public static TimelineKey Of(KeyboardKey key) => key switch
    {
        KeyboardKey.Escape => TimelineKey.Leave,
        KeyboardKey.Space => TimelineKey.Pause,
        KeyboardKey.LeftBracket or KeyboardKey.Minus or KeyboardKey.KpSubtract => TimelineKey.Slower,
        KeyboardKey.RightBracket or KeyboardKey.Equal or KeyboardKey.KpAdd => TimelineKey.Faster,
        KeyboardKey.Left => TimelineKey.Back,
        KeyboardKey.Right => TimelineKey.Forward,
        KeyboardKey.Home => TimelineKey.Start,
        KeyboardKey.End => TimelineKey.Live,
        _ => TimelineKey.None,
    };

    /// <summary>The speed index after a Slower or Faster press.</summary>
    public static int Step(int speed, TimelineKey key) => key switch
    {
        TimelineKey.Slower => Math.Max(0, speed - 1),
        TimelineKey.Faster => Math.Min(Speeds.Length - 1, speed + 1),
        _ => speed,
    };
}
