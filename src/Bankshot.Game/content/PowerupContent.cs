using Bankshot.Platform;

namespace Bankshot.Game;

/// <summary>Power-ups and the special weapons' templates and tank parts.</summary>
public static class PowerupContent
{
    /// <summary>Adds the power-up spawner to the match scene's "GameManager" node.</summary>
    public static void AddBonusManager(Engine engine, Node gameManagerNode) { }

    /// <summary>The shrapnel shell body template, or null until it exists.</summary>
    public static Template? ShrapnelShell => null;

    /// <summary>Adds the (normally off) laser beam node under a tank; returns it.</summary>
    public static Node? AddLaserBeam(Engine engine, Node tank) => null;

    /// <summary>Adds the (normally off) guided-missile launcher node under a tank; returns it.</summary>
    public static Node? AddMissileLauncher(Engine engine, Node tank) => null;
}
