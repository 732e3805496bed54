/*
 * Supplies the world the snapshot tests save and restore: a spawner that makes and destroys
 * counters on fixed frames, while a sequence waits random times and writes down its beats.
 */
using Bankshot.Platform;

namespace Bankshot.Tests.Snapshot;

/// <summary>A small world where something is made, destroyed, drawn at random and waited on every few frames.</summary>
internal sealed partial class Spawner : Behaviour
{
    public int Frames;
    public int Gone;
    /// <summary>
    /// Oldest first: new nodes go on the end and the one at the front is destroyed.
    /// </summary>
    public readonly List<Node> Made = new();
    public string Beats = "";

    protected internal override void BeforeFirstFrame() => StartSequence(new Pulse(this));

    protected internal override void EveryFrame()
    {
        Frames++;
        if (Frames % 7 == 0)
        {
            var n = Engine.CreateNode("made" + Frames);
            n.AddComponent<Counter>().Step = Random.Range(1, 5);
            Made.Add(n);
        }
        // Runs after the making above, so on frame 77, a multiple of both 7 and 11, a node is
        // added before the oldest goes.
        if (Frames % 11 == 0 && Made.Count > 0)
        {
            Engine.Destroy(Made[0]);
            Made.RemoveAt(0);
        }
    }

    /// <summary>Waits a random while, notes the time, and again.</summary>
    private sealed class Pulse(Spawner owner) : SequenceSteps
    {
        private int _beats;

        /// <summary>
        /// Alternates between two steps: 0 draws a wait and names 1 as the next, 1 notes the beat
        /// and goes back to 0 without a wait.
        /// </summary>
        public override bool MoveNext()
        {
            switch (At)
            {
                case 0:
                    return WaitOn(new Wait(owner.Random.Range(0.1f, 0.4f)), 1);
                case 1:
                    _beats++;
                    owner.Beats += $"{_beats}@{owner.Time.FrameCount};";
                    return WaitOn(null, 0);
                default:
                    return false;
            }
        }
    }
}

internal sealed class Counter : Behaviour
{
    public int Step = 1;
    public int Count;

    protected internal override void EveryFrame() => Count += Step;

    /// <summary>
    /// Gone rises only through this callback, so it shows whether a node was destroyed by the game
    /// or merely removed by a load.
    /// </summary>
    protected internal override void Destroyed()
    {
        var spawner = Engine.FindFirst<Spawner>();
        if (spawner != null) spawner.Gone++;
    }
}
