using Bankshot.Platform;
using Complete;

namespace Bankshot.Game;

/// <summary>
/// The model shown inside a power-up, one template per kind. <see cref="Serial"/> is kept for a kind the
/// weapon does not have; the spawner never picks it.
/// </summary>
public class kind_model_set
{
    public Template? Shrapnel;
    public Template? Big;
    public Template? Serial;
    public Template? Laser;
    public Template? Guided;

    /// <summary>The model of a drawn kind; null for Normal and anything outside the four special kinds.</summary>
    public Template? For(TankShooting.bullet_types kind) => kind switch
    {
        TankShooting.bullet_types.Shrapnel => Shrapnel,
        TankShooting.bullet_types.Guided => Guided,
        TankShooting.bullet_types.Laser => Laser,
        TankShooting.bullet_types.Big => Big,
        TankShooting.bullet_types.Normal => null,
        _ => _more.Get((int)kind),
    };

    private readonly KindItems<Template> _more = new();

    /// <summary>Sets the model of a kind (the four special kinds' fields, or a further kind's own).</summary>
    public void Set(TankShooting.bullet_types kind, Template? model)
    {
        switch (kind)
        {
            case TankShooting.bullet_types.Shrapnel: Shrapnel = model; break;
            case TankShooting.bullet_types.Guided: Guided = model; break;
            case TankShooting.bullet_types.Laser: Laser = model; break;
            case TankShooting.bullet_types.Big: Big = model; break;
            case TankShooting.bullet_types.Normal: break;
            default: _more.Set((int)kind, model); break;
        }
    }
}
