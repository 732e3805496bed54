using Bankshot.Platform;
using Complete;

namespace Bankshot.Game;

/// <summary>
/// The model shown inside a power-up, one template per kind. <see cref="Serial"/> is kept for a kind the
/// weapon does not have; the spawner never picks it.
/// </summary>
public class kind_model_set
{
    private readonly KindItems<Template> _models = new();

    public Template? Shrapnel { get => _models[TankShooting.bullet_types.Shrapnel]; set => _models[TankShooting.bullet_types.Shrapnel] = value; }
    public Template? Big { get => _models[TankShooting.bullet_types.Big]; set => _models[TankShooting.bullet_types.Big] = value; }
    public Template? Serial;
    public Template? Laser { get => _models[TankShooting.bullet_types.Laser]; set => _models[TankShooting.bullet_types.Laser] = value; }
    public Template? Guided { get => _models[TankShooting.bullet_types.Guided]; set => _models[TankShooting.bullet_types.Guided] = value; }

    /// <summary>The model of a drawn kind; null for Normal, which no power-up carries, and a kind without one.</summary>
    public Template? For(TankShooting.bullet_types kind) => kind == TankShooting.bullet_types.Normal ? null : _models[kind];

    /// <summary>Sets the model of a kind (Normal has none).</summary>
    public void Set(TankShooting.bullet_types kind, Template? model)
    {
        if (kind != TankShooting.bullet_types.Normal) _models[kind] = model;
    }
}
