using System.Numerics;
using Bankshot.Platform;

namespace Bankshot.Game;

/// <summary>
/// Power-ups and the special weapons' templates and tank parts: the spinning power-up box and its five kind
/// models, the spawner on the match controller's node, and the shrapnel shell, missile launcher and laser
/// beam each tank carries.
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

    /// <summary>The shrapnel shell body template.</summary>
    public static Template? ShrapnelShell => ShrapnelContent.Shell;

    /// <summary>Adds the (normally off) laser beam node under a tank; returns it.</summary>
    public static Node? AddLaserBeam(Engine engine, Node tank) => LaserContent.AddBeam(engine, tank);

    /// <summary>Adds the (normally off) guided-missile launcher node under a tank; returns it.</summary>
    public static Node? AddMissileLauncher(Engine engine, Node tank) => MissileContent.AddLauncher(engine, tank);
}
