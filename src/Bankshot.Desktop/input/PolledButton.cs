namespace Bankshot.Desktop;

/// <summary>
/// One key or button as the game should see it at a poll, built from what the device says between polls: is it
/// held now, and how many times did it go down since the last poll. A press that went down and up again between
/// two polls (a quick tap, a synthetic key event, a touchpad's tap-to-click) still reads as held for exactly one
/// poll, and two presses between polls reach the game as two, one poll apart with a release shown between them.
/// So every press reaches the game once, however short it was.
/// </summary>
public struct PolledButton
{
    /// <summary>What the game saw at the last poll.</summary>
    public bool Reported { get; private set; }
    /// <summary>Presses seen on the device that the game has not been shown yet.</summary>
    public int Pending { get; private set; }

    /// <summary>Presses kept for later polls at most: a burst of repeats is not replayed for seconds.</summary>
    public const int MaxPending = 4;

    /// <summary>The state to report at this poll, given the device's state now and its presses since the last poll.</summary>
    public bool Next(bool held, int presses)
    {
        Pending = Math.Min(MaxPending, Pending + Math.Max(0, presses));
        if (Reported)
        {
            // A new press while the game still sees the last one held: it let go in between, so show the release
            // first and the new press at the next poll.
            if (Pending > 0) Reported = false;
            else Reported = held;
        }
        else if (Pending > 0)
        {
            Reported = true;
            Pending--;
        }
        else Reported = held;
        return Reported;
    }

    /// <summary>Forgets everything (the window lost focus).</summary>
    public void Clear()
    {
        Reported = false;
        Pending = 0;
    }
}
