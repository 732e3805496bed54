using Bankshot.Platform;

namespace Bankshot.Game;

/// <summary>
/// What makes a shell easy to follow on every arena: a bright core, a rim in the colour of the tank that fired
/// it over a dark edge, and a soft glow. The weapon paints it the moment the shell leaves the barrel.
/// </summary>
public class ShellLook : Behaviour
{
    /// <summary>Share of white mixed into the shooter's colour for the core: bright on dark grounds, still tinted.</summary>
    public const float CoreWhite = 0.6f;

    public MeshRenderer? core;
    public MeshRenderer? rim;
    public ParticleEffect? glow;

    /// <summary>The colour the shell wears: the firing tank's.</summary>
    public Color colour = new(1f, 0.85f, 0.35f);

    protected override void Created() => Paint(colour);

    /// <summary>Shows the shell in <paramref name="shooter"/>'s colour.</summary>
    public void Paint(Color shooter)
    {
        colour = shooter with { A = 1f };
        if (core != null) core.Color = Color.Lerp(colour, Color.White, CoreWhite);
        if (rim != null) rim.Color = colour;
        if (glow != null)
        {
            glow.StartColor = colour with { A = 0.55f };
            glow.EndColor = colour with { A = 0f };
        }
    }
}
