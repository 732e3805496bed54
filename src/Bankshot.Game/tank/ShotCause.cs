namespace Complete;

/// <summary>
/// Whose shot hit a tank, of what kind, and after how many bounces off walls: what the match card counts
/// (hits, bank shots, self-kills) and what its picture of each round shows. A hit of unknown cause has no tank.
/// <paramref name="Path"/> is the shot's recorded path (<see cref="Bankshot.Game.ShotPaths"/>; 0 for none).
/// </summary>
public readonly record struct ShotCause(TankShooting? By, TankShooting.bullet_types Kind, int Bounces, int Path = 0)
{
    public static ShotCause None => default;
}
