namespace Bankshot.Desktop;

/// <summary>
/// Bytes the window loop allocates once warm, split where the work is: the game's own steps (spawning a shell
/// makes nodes, a level swap builds a whole level) and everything else a frame does (input, drawing, presenting),
/// which must stay at zero. The benchmark line and the smoke test read it.
/// </summary>
internal sealed class FrameAllocations
{
    /// <summary>Frames left out at the start: first-use caches, the level arriving, merged meshes settling.</summary>
    public const int WarmUpFrames = 120;

    private readonly int[] _stepBytes = new int[1 << 16];
    private int _frames;
    private long _mark;
    private long _drawing;
    private long _steps;

    public int MeasuredFrames => Math.Max(0, Math.Min(_frames, _stepBytes.Length));

    /// <summary>At the top of a frame.</summary>
    public void FrameStart() => _mark = GC.GetAllocatedBytesForCurrentThread();

    /// <summary>After the game's ticks of this frame.</summary>
    public void GameDone()
    {
        long now = GC.GetAllocatedBytesForCurrentThread();
        if (Warm && _frames < _stepBytes.Length) _stepBytes[_frames] = (int)Math.Min(int.MaxValue, now - _mark);
        if (Warm) _steps += now - _mark;
        _mark = now;
    }

    /// <summary>After the frame was drawn and shown.</summary>
    public void FrameDone()
    {
        long now = GC.GetAllocatedBytesForCurrentThread();
        if (Warm) _drawing += now - _mark;
        _count++;
        if (_count > WarmUpFrames) _frames++;
    }

    private int _count;
    private bool Warm => _count >= WarmUpFrames;

    /// <summary>", after warm-up: 0 bytes a frame outside the game's steps; the steps 0 bytes in a median frame (mean 812)".</summary>
    public string Summary()
    {
        int n = MeasuredFrames;
        if (n == 0) return "";
        var sorted = new int[n];
        Array.Copy(_stepBytes, sorted, n);
        Array.Sort(sorted);
        return $", after warm-up: {_drawing / (double)n:0} bytes allocated a frame outside the game's steps; the game's steps {sorted[n / 2]} bytes in a median frame (mean {_steps / (double)n:0})";
    }
}
