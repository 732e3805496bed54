using Bankshot.Game;
using Bankshot.Platform;

namespace Bankshot.Desktop;

/// <summary>
/// The window's copy of every match it plays, kept for BEST SHOT: it follows the match's recording a tick behind,
/// in an engine of its own on a thread of its own (<see cref="MatchShadow"/>), and whenever a kill becomes the match's best so far it holds on to its save from
/// <see cref="BestShotViewer.LeadSeconds"/> before that kill. At the winner screen the best shot then starts from
/// that save at once, however long the match was.
/// </summary>
public sealed class BestShotShadow : IDisposable
{
    /// <summary>A save a second: with five of them kept coming and going, the lead's start is always among them.</summary>
    public const int SaveEveryTicks = 60, SavesKept = 5;

    /// <param name="match">The engine whose matches are followed: the copy plays with its maps.</param>
    /// <param name="prepare">Called on each copy's new engine, on the copy's thread, before its match is built (a bench's own rules).</param>
    public BestShotShadow(Engine match, Action<Engine>? prepare = null)
    {
        ArgumentNullException.ThrowIfNull(match);
        Shadow = new MatchShadow(() =>
        {
            // The maps the match plays with, read on its own thread as it begins; the copy is made on its own.
            var levels = LevelCatalog.For(match);
            return () =>
            {
                var engine = ReplayVerify.NewEngine(visuals: true);
                GameContent.UseLevels(engine, levels);
                prepare?.Invoke(engine);
                return engine;
            };
        }, MatchRules.Instance, SaveEveryTicks, SavesKept);
        Shadow.TickPlayed += OnTick;
    }

    public MatchShadow Shadow { get; }

    /// <summary>The engine frame of the kill the held save leads to, or null.</summary>
    public long? KillFrame { get; private set; }

    /// <summary>
    /// The copy has caught up with its match, followed it to the winner screen and holds the save from before
    /// <paramref name="best"/> (asked every frame of the winner screen: it never waits for the copy).
    /// </summary>
    public bool Holds(ShotTrace? best) =>
        best is { Killed: true } && Shadow.Settled && Shadow.Finished && Shadow.Engine != null && Shadow.Kept != null && KillFrame == best.KillFrame;

    /// <summary>Says a failure of the copy in <paramref name="log"/>, once (the copy's own thread does not write there).</summary>
    public void Report(Log log)
    {
        ArgumentNullException.ThrowIfNull(log);
        if (Shadow.TakeFailure() is { } why) log.Warn("best shot: the copy of the match failed, so this match has no BEST SHOT: " + why);
    }

    public void Dispose() => Shadow.Dispose();

    private void OnTick()
    {
        var best = ShotPaths.Of(Shadow.Engine!).Best;
        if (!best.Killed)
        {
            KillFrame = null;
            return;
        }
        if (best.KillFrame == KillFrame) return;
        KillFrame = Shadow.Keep(best.KillFrame - BestShotViewer.LeadTicks) ? best.KillFrame : null;
    }
}
