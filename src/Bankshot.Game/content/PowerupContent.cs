using System.Numerics;
using Bankshot.Platform;

namespace Bankshot.Game;

/// <summary>
/// The power-ups in a match scene: the spawner on the match controller's node, with the power-up box and each
/// weapon kind's model for it.
/// </summary>
public static class PowerupContent
{
    /// <summary>Longest wait between two power-ups: one comes every four seconds on average.</summary>
    public const float SpawnMaxSeconds = 8f;

    /// <summary>Adds the power-up spawner to the match scene's "GameManager" node.</summary>
    public static void AddBonusManager(Engine engine, Node gameManagerNode)
    {
        ArgumentNullException.ThrowIfNull(gameManagerNode);
        gameManagerNode.AddComponent<bonus_manager>(m =>
        {
            m.bonus_template = PowerupModels.Bonus;
            m.max_time = SpawnMaxSeconds;
            m.spawn_effect = PowerupSounds.Spawn;
            m.kind_models = new kind_model_set { Serial = PowerupModels.SerialModel };
            foreach (var w in WeaponCatalog.All)
                if (w.PowerupModel != null) m.kind_models.Set(w.Kind, w.PowerupModel());
        });
    }
}
