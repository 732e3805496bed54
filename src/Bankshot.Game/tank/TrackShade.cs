using Bankshot.Platform;

namespace Bankshot.Game;

/// <summary>
/// Keeps a tank's tracks a darker shade of whatever colour the tank is painted, so hull and tracks read
/// as two parts even though the roster paints every mesh in the player's colour.
/// </summary>
public class TrackShade : Behaviour
{
    public Material? material;
    /// <summary>Share of the paint's brightness the tracks keep.</summary>
    public float shade = 0.45f;

    private Color _applied;
    private bool _has;

    protected override void EveryFrame()
    {
        if (material == null) return;
        var c = material.Color;
        if (_has && c == _applied) return;
        _applied = new Color(c.R * shade, c.G * shade, c.B * shade, c.A);
        _has = true;
        material.Color = _applied;
    }
}
