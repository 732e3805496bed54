namespace Bankshot.Game.AI;

/// <summary>
/// The AI's tuning, one record shared by every AI tank of a match. Setting up a tank for the match writes
/// the difficulty's attack range and rate into it, so every tank sees the same values.
/// </summary>
public sealed class EnemyStats
{
    public float moveSpeed = 1f;
    /// <summary>How far a tank sees another tank straight ahead of its barrel.</summary>
    public float lookRange = 60f;
    public float lookSphereCastRadius = 1f;
    public float attackRange = 140f;
    /// <summary>Seconds in the attack state before the first shot may leave.</summary>
    public float attackRate = 1f;
    public float attackForce = 15f;
    public int attackDamage = 50;
    /// <summary>How long a tank turns on the spot looking for a lost target before it goes back to patrol.</summary>
    public float searchDuration = 4f;
    public float searchingTurnSpeed = 120f;
}
