using Bankshot.Game;
using Bankshot.Platform;

namespace Complete;

/// <summary>Tints a shell effect with the current arena theme's trail colour.</summary>
public class ball_explation_color : Behaviour
{
    public Material? mat;
    public ParticleEffect? exp;

    protected override void Created()
    {
        var theme = scence_type.theme;
        if (theme == null || theme.IsDestroyed) return;
        var c = theme.current_trail_color();
        if (mat != null) mat.Color = c;
        if (exp != null) exp.StartColor = c;
    }
}
