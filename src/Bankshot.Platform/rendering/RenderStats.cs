namespace Bankshot.Platform;

/// <summary>What the host's renderer did in the last drawn frame (headless: nothing, all zero).</summary>
public sealed class RenderStats
{
    /// <summary>Draw calls sent to the graphics card.</summary>
    public int DrawCalls { get; set; }
    /// <summary>Meshes drawn (a batched draw call can hold many).</summary>
    public int MeshesDrawn { get; set; }
}
