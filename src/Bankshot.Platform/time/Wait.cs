namespace Bankshot.Platform;

/// <summary>
/// A wait of a number of game seconds for a timed sequence. It holds no state of its own, so one made once
/// can be yielded again and again.
/// </summary>
public sealed class Wait
{
    public Wait(float seconds)
    {
        if (float.IsNaN(seconds)) throw new ArgumentException("A wait needs a number of seconds.", nameof(seconds));
        Seconds = seconds;
    }

    public float Seconds { get; }
}

/// <summary>A wait that lasts until a condition holds; checked once per frame.</summary>
public sealed class WaitUntil
{
    public WaitUntil(Func<bool> condition) => Condition = condition ?? throw new ArgumentNullException(nameof(condition));
    public Func<bool> Condition { get; }
}
