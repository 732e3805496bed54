namespace Bankshot.Platform;

/// <summary>
/// A match the session may play ahead of the other side's inputs: it plays a tick on a guess of the other
/// player's input, and when the real one turns out different it puts the world back as it stood before that
/// tick (or an earlier one) and plays forward again. So the game keeps a save of its whole world for each tick
/// it was asked to save (a ring of <see cref="LockstepLimits.SaveSlots"/> by tick is enough), and it learns
/// when a tick is final, so that what only the confirmed match may do (its record, its transcript)
/// waits for that.
/// </summary>
public interface IRollbackGame : ILockstepGame
{
    /// <summary>Saves the whole world as it stands now, before tick <paramref name="tick"/> plays.</summary>
    void Save(int tick);

    /// <summary>Puts the world back as <see cref="Save"/> found it before tick <paramref name="tick"/>.</summary>
    void Load(int tick);

    /// <summary>
    /// Tick <paramref name="tick"/> and every one before it were played with both players' real inputs: what
    /// they did is what every machine's match did. Called once for every tick, in order, always behind the
    /// tick in play (or at it).
    /// </summary>
    void Confirmed(int tick);
}
