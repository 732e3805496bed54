using Bankshot.Platform;
using Complete;

namespace Bankshot.Game;

/// <summary>
/// A tank whose colour is close to the ground's (sky blue, yellow or grey on the pale ice and dust, blue on
/// the dark forest floor) wears a rim: a flat plate a little larger than the hull, on the ground under it, dark
/// on pale grounds and light on dark ones, so it outlines the tank whatever the theme. The theme changes every
/// round, so the rim follows it; it is looks only and nothing in play meets it.
/// </summary>
public sealed class TankRim : Behaviour
{
    public MeshRenderer? rim;
    public TankShooting? shooting;

    private bool _known, _needs;
    private Color _tank, _ground, _rimColour;

    protected override void AfterFrame()
    {
        var r = rim;
        if (r == null || r.IsDestroyed) return;
        var theme = scence_type.theme;
        bool on = false;
        if (theme != null && !theme.IsDestroyed && shooting != null)
        {
            var ground = ArenaThemes.Of(theme.type).Ground;
            var tank = shooting.shell_color;
            // The colours change once a round at most; the luminances are worked out again only then.
            if (!_known || tank != _tank || ground != _ground)
            {
                _known = true;
                _tank = tank;
                _ground = ground;
                _needs = Contrast.NeedsRim(tank, ground);
                _rimColour = Contrast.RimFor(ground);
            }
            on = _needs;
            // Every part of a tank takes the player's colour when it is set up (and the survival hit flash):
            // the rim keeps its own.
            if (on) r.Color = _rimColour;
        }
        if (r.Enabled != on) r.Enabled = on;
    }
}
