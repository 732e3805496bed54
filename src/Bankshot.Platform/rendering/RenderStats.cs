namespace Bankshot.Platform;

/// <summary>What the host's renderer did in the last drawn frame (headless: nothing, all zero).</summary>
public sealed class RenderStats
{
    /// <summary>Draw calls sent to the graphics card.</summary>
    public int DrawCalls { get; set; }
    /// <summary>Meshes drawn (a batched draw call can hold many).</summary>
    public int MeshesDrawn { get; set; }

    /// <summary>Frames the host has drawn, and the real seconds they took: a display draws at its own rate, between the game's ticks.</summary>
    public long FramesDrawn { get; private set; }
    public double RealSeconds { get; private set; }
    private float _worst;

    /// <summary>The host counts one drawn frame of <paramref name="realSeconds"/>.</summary>
    public void CountFrame(float realSeconds)
    {
        FramesDrawn++;
        RealSeconds += realSeconds;
        if (realSeconds > _worst) _worst = realSeconds;
    }

    /// <summary>The longest frame since the last call.</summary>
    public float TakeWorstFrame()
    {
        float w = _worst;
        _worst = 0;
        return w;
    }
}
