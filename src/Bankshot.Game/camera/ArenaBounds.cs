using System.Numerics;
using Bankshot.Platform;

namespace Bankshot.Game;

/// <summary>
/// The box the playing field fills, border included, on the arena that is in: what the match camera keeps in
/// view during two-player play. The level builders put one on every arena; the latest one in is the live one.
/// </summary>
public partial class ArenaBounds : Behaviour
{
    [ClassSlot] public static partial ArenaBounds? live { get; set; }

    /// <summary>Lowest corner (x, ground height, z).</summary>
    public Vector3 min;
    /// <summary>Highest corner (x, top of the border, z).</summary>
    public Vector3 max;

    protected override void Created() => live = this;

    protected override void Destroyed()
    {
        if (live == this) live = null;
    }

    /// <summary>The eight corners of the box into <paramref name="corners"/> (at least eight long).</summary>
    public void Corners(Span<Vector3> corners)
    {
        int k = 0;
        for (int i = 0; i < 8; i++)
            corners[k++] = new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z);
    }
}
