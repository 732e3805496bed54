using Bankshot.Platform;

namespace Bankshot.Desktop;

/// <summary>
/// A match a timeline plays tick by tick from its record of inputs (a replay file, the spectators' stream), in
/// an engine of its own, with its place in that record kept beside each save of the world.
/// </summary>
/// <typeparam name="TMark">Where the player stands in the record, to put back with a save.</typeparam>
internal interface ITimelinePlayer<TMark>
{
    Engine Engine { get; }
    /// <summary>Ticks of the record played so far.</summary>
    long Tick { get; }
    /// <summary>The world can be saved now (a replay's match scene has been built).</summary>
    bool CanSave { get; }
    /// <summary>Plays the next tick; false when the record has none (yet).</summary>
    bool StepTick();
    TMark Here();
    void Rewind(TMark mark);
}

/// <summary>
/// Saves of a whole match kept along its timeline as it plays or a seek runs through it, one every
/// <see cref="EveryTicks"/>: a seek, back or forward, puts back the last save before its target and plays on
/// from there unseen, so once a stretch has been passed a seek anywhere in it costs a load and at most that
/// many ticks of play. The replay viewer and a spectator's timeline both keep theirs here.
///
/// A save of the two-player world holds about 220 KB, so the number kept is bounded: past
/// <see cref="MaxSaves"/> (eight and a half minutes at one every 2 s) every other save is let go and the spacing
/// doubles, so a long match is still covered from its start to the furthest point reached, a seek there
/// costing a few more ticks of play. A five-minute match keeps all of its 151.
/// </summary>
internal sealed class MatchCheckpoints<TMark>
{
    /// <summary>Ticks between two saves at first: 2 s of play.</summary>
    public const int CheckpointTicks = 120;
    public const int MaxSaves = 256;

    /// <summary>The world at one tick of the match and where the player stood in its record then.</summary>
    private sealed class Checkpoint
    {
        public long Tick;
        public readonly WorldSnapshot World = new();
        public TMark Mark = default!;
    }

    private readonly List<Checkpoint> _saves = new();
    /// <summary>Saves let go when the spacing doubled, their buffers reused for the next ones.</summary>
    private readonly Stack<Checkpoint> _spare = new();

    /// <summary>Saves kept now.</summary>
    public int Count => _saves.Count;
    /// <summary>Ticks between two saves now (doubles each time the bound is reached).</summary>
    public int EveryTicks { get; private set; } = CheckpointTicks;

    /// <summary>Forgets every save (the player's engine was made anew: its saves are of no use to another).</summary>
    public void Clear()
    {
        _saves.Clear();
        _spare.Clear();
        EveryTicks = CheckpointTicks;
    }

    /// <summary>After a tick: a save at the first tick that can be saved and every <see cref="EveryTicks"/> after, each taken once.</summary>
    public void Keep(ITimelinePlayer<TMark> player)
    {
        if (!player.CanSave) return;
        long tick = player.Tick;
        if (_saves.Count > 0 && (tick % EveryTicks != 0 || tick <= _saves[^1].Tick)) return;
        if (_saves.Count >= MaxSaves)
        {
            Thin();
            if (tick % EveryTicks != 0) return;
        }
        var save = _spare.Count > 0 ? _spare.Pop() : new Checkpoint();
        save.Tick = tick;
        save.Mark = player.Here();
        player.Engine.Save(save.World);
        _saves.Add(save);
    }

    /// <summary>Every other save goes (the first, the match's start, stays), and the spacing doubles.</summary>
    private void Thin()
    {
        EveryTicks *= 2;
        int kept = 1;
        for (int i = 1; i < _saves.Count; i++)
        {
            if (_saves[i].Tick % EveryTicks == 0) _saves[kept++] = _saves[i];
            else _spare.Push(_saves[i]);
        }
        _saves.RemoveRange(kept, _saves.Count - kept);
    }

    /// <summary>
    /// Puts the player back at the last save at or before <paramref name="target"/> when that is nearer than
    /// playing on from where it stands. False when the target lies behind the player and before every save:
    /// only playing from the very start gets there.
    /// </summary>
    public bool Rewind(ITimelinePlayer<TMark> player, long target)
    {
        var from = AtOrBefore(target);
        if (from != null && (target < player.Tick || from.Tick > player.Tick))
        {
            player.Engine.Load(from.World);
            player.Rewind(from.Mark);
            return true;
        }
        return target >= player.Tick;
    }

    /// <summary>
    /// Plays on to tick <paramref name="target"/> at full speed, or to the end of the record, keeping saves on the
    /// way; nothing is drawn or heard (particles and sounds would only be thrown away). The engine's visuals,
    /// layout and audio are put back as they were.
    /// </summary>
    public void RunUnseen(ITimelinePlayer<TMark> player, long target)
    {
        var engine = player.Engine;
        var (audio, visuals, layout) = (engine.Audio, engine.Visuals, engine.LayoutForDrawing);
        engine.Visuals = false;
        engine.LayoutForDrawing = false;
        engine.Audio = new SilentAudioOutput();
        try
        {
            while (player.Tick < target && player.StepTick()) Keep(player);
        }
        finally
        {
            engine.Visuals = visuals;
            engine.LayoutForDrawing = layout;
            if (layout) engine.Ui.Layout();
            engine.Audio = audio;
        }
    }

    /// <summary>The last save at or before <paramref name="tick"/>, or null.</summary>
    private Checkpoint? AtOrBefore(long tick)
    {
        int lo = 0, hi = _saves.Count - 1, found = -1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            if (_saves[mid].Tick <= tick) { found = mid; lo = mid + 1; }
            else hi = mid - 1;
        }
        return found >= 0 ? _saves[found] : null;
    }

    /// <summary>Bytes the saves kept hold: their buffers, the physics world's share and a reference per object reached.</summary>
    public long Bytes
    {
        get
        {
            long bytes = 0;
            foreach (var save in _saves) bytes += save.World.Bytes + save.World.Physics.Bytes + 8L * save.World.Objects;
            return bytes;
        }
    }

    /// <summary>The tick of each save kept, in order (for tests and the bench).</summary>
    public IEnumerable<long> Ticks()
    {
        foreach (var save in _saves) yield return save.Tick;
    }
}
