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
        var c = theme.type switch
        {
            scence_type.types.Dust => theme.trail_color.dust,
            scence_type.types.Forest => theme.trail_color.forest,
            _ => theme.trail_color.ice,
        };
        if (mat != null) mat.Color = c;
        if (exp != null) exp.StartColor = c;
    }
}
