using Bankshot.Platform;
using Complete;
using Kind = Complete.TankShooting.bullet_types;

namespace Bankshot.Game;

/// <summary>Builds a kind's barrel model under the tank's barrel mount.</summary>
public delegate Node BarrelBuilder(Engine engine, Node barrels, Material metal);

/// <summary>When an AI tank fires a kind it holds.</summary>
public enum AiFire
{
    /// <summary>Only when its attack action fires, with a tank in range ahead.</summary>
    InAttack,
    /// <summary>As soon as it looks about, a tank in sight or not: the shot finds its own way (the missile).</summary>
    AtOnce,
    /// <summary>The moment a tank comes into sight, however far (the laser reaches through walls).</summary>
    OnSight,
}

/// <summary>One weapon kind, everything about it in one entry.</summary>
public sealed class WeaponEntry
{
    /// <summary>The kind's value: what a power-up carries and a tank holds.</summary>
    public required Kind Kind { get; init; }
    /// <summary>The kind's name in transcripts and logs ("Big").</summary>
    public required string Key { get; init; }
    /// <summary>What the players read of it on the stats card ("big shell").</summary>
    public required string Name { get; init; }
    /// <summary>How its shot reaches the arena.</summary>
    public required Delivery Delivery { get; init; }
    /// <summary>Shot from the big fire point (further out) rather than the normal one.</summary>
    public bool FromBigFirePoint { get; init; }
    /// <summary>Takes a shell out of the magazine of five and cools down for the configured time (the normal shell only);
    /// every other kind cools down for a second.</summary>
    public bool UsesMagazine { get; init; }
    /// <summary>The shell carries the tank's colour and comes back to its magazine (normal and big shells).</summary>
    public bool OwnsShell { get; init; }
    /// <summary>The sound of the shot, one of the weapon's clips.</summary>
    public required Func<TankShooting, AudioClip?> Clip { get; init; }
    /// <summary>The barrel flashes as the shot goes.</summary>
    public bool Flash { get; init; }
    /// <summary>The projectile a tank is given for this kind (a shell's delivery).</summary>
    public Func<Template?>? Projectile { get; init; }
    /// <summary>Radius of the projectile's solid ball, for the aim line.</summary>
    public float ShellRadius { get; init; }
    /// <summary>Seconds the projectile flies before it ends, for the aim line.</summary>
    public float ShellLife { get; init; }
    public required BarrelBuilder Barrel { get; init; }
    /// <summary>Adds the part under the tank that fires the kind (its beam, its launcher: normally off) and
    /// returns the part's behaviour; none for a kind that fires a projectile.</summary>
    public Func<Engine, Node, Component?>? Part { get; init; }
    /// <summary>Share of power-ups that carry this kind (0: never in a power-up).</summary>
    public int PowerupWeight { get; init; }
    /// <summary>The model floating in a power-up of this kind.</summary>
    public Func<Template?>? PowerupModel { get; init; }
    /// <summary>The kind's icon and colour (over its power-up, by the tank holding it, beside the score) and the
    /// name the tank shows when it takes one; none for the normal shell, which shows nothing.</summary>
    public (string sprite, Color colour, string name)? HeldMark { get; init; }
    /// <summary>The tank keeps holding the kind from its shot until the cooldown ends (the laser, whose beam lasts that long).</summary>
    public bool KeepsKindThroughCooldown { get; init; }
    /// <summary>In the one-player hard match the first AI tank drives over a power-up of this kind; any other
    /// kind sends it back after player 1.</summary>
    public bool HardAiHunts { get; init; }
    /// <summary>When an AI tank holding the kind fires it.</summary>
    public AiFire AiFires { get; init; }
}
